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

    private UpdateServerHost(WebApplication app, CancellationTokenSource stopping, Uri address, ServerBehavior behavior)
    {
        _app = app;
        _stopping = stopping;
        Address = address;
        Behavior = behavior;
    }

    /// <summary>The bound base address, such as http://127.0.0.1:40123/.</summary>
    public Uri Address { get; }

    public ServerBehavior Behavior { get; }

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
        var endpoint = new FileEndpoint(root, behavior, stopping.Token);
        app.Run(endpoint.HandleAsync);
        await app.StartAsync();
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new UpdateServerHost(app, stopping, new Uri(bound.TrimEnd('/') + "/"), behavior);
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
