using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace UpdateServer;

/// <summary>A running file server on the loopback interface; disposing stops it.</summary>
public sealed class UpdateServerHost : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping;

    private UpdateServerHost(WebApplication app, CancellationTokenSource stopping, Uri address, ServerBehavior behavior, ConcurrentDictionary<string, ServerBehavior> paths)
    {
        PathBehaviors = paths;
        _app = app;
        _stopping = stopping;
        Address = address;
        Behavior = behavior;
    }

    /// <summary>The bound base address, such as http://127.0.0.1:40123/.</summary>
    public Uri Address { get; }

    /// <summary>The run's default behaviour, for every path without its own.</summary>
    public ServerBehavior Behavior { get; }

    /// <summary>Behaviours chosen per request path ("/dir/file.zip"); they replace the default for that path.</summary>
    public ConcurrentDictionary<string, ServerBehavior> PathBehaviors { get; }

    /// <summary>The behaviour of <paramref name="path"/> (made on first use), such as "/f.bin".</summary>
    public ServerBehavior ForPath(string path) => PathBehaviors.GetOrAdd(path.StartsWith('/') ? path : "/" + path, _ => new ServerBehavior());

    /// <summary>Starts serving <paramref name="root"/> on 127.0.0.1; port 0 picks a free one.</summary>
    public static UpdateServerHost Start(string root, int port = 0, ServerBehavior? behavior = null)
        // Off the caller's context: a test's main-thread context is not pumped while this blocks.
        => Task.Run(() => StartAsync(root, [$"http://127.0.0.1:{port}"], behavior, quiet: true)).GetAwaiter().GetResult();

    internal static async Task<UpdateServerHost> StartAsync(string root, string[] urls, ServerBehavior? behavior, bool quiet)
    {
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"Root folder not found: {root}");
        }

        behavior ??= new ServerBehavior();
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        if (quiet)
        {
            builder.Logging.ClearProviders();
        }

        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.UseKestrel(options =>
        {
            foreach (string url in urls)
            {
                var uri = new Uri(url);
                IPAddress address = uri.Host == "localhost" ? IPAddress.Loopback : IPAddress.Parse(uri.Host);
                options.Listen(address, uri.Port);
            }
        });

        WebApplication app = builder.Build();
        var stopping = new CancellationTokenSource();
        var paths = new ConcurrentDictionary<string, ServerBehavior>(StringComparer.Ordinal);
        var endpoint = new FileEndpoint(root, behavior, paths, stopping.Token);
        app.Run(endpoint.HandleAsync);
        await app.StartAsync();
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new UpdateServerHost(app, stopping, new Uri(bound.TrimEnd('/') + "/"), behavior, paths);
    }

    public async Task WaitForShutdownAsync() => await _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _stopping.Dispose();
    }

    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
