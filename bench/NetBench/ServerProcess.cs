using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace NetBench;

/// <summary>
/// The update server as a process of its own on 127.0.0.1, so our client and curl meet the same
/// server on equal terms: neither shares a process, a thread pool or a collector with it.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    public ServerProcess(string root)
    {
        string server = Path.Combine(AppContext.BaseDirectory, "UpdateServer.dll");
        int port = FreePort();
        Address = new Uri($"http://127.0.0.1:{port}/");
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { server, "--root", root, "--urls", Address.ToString().TrimEnd('/') },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _process = Process.Start(start) ?? throw new InvalidOperationException("cannot start the update server");
        _process.BeginErrorReadLine();
        while (_process.StandardOutput.ReadLine() is string line)
        {
            if (line.StartsWith("Serving ", StringComparison.Ordinal))
            {
                return;
            }
        }

        throw new InvalidOperationException("the update server did not start");
    }

    public Uri Address { get; }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
