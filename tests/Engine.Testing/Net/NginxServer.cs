using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Engine.Testing;

/// <summary>
/// An nginx of the machine serving a fresh temp folder on a free 127.0.0.1 port, as a child process
/// with its configuration, pid, logs and temp folders inside that folder; disposing stops it.
/// </summary>
public sealed class NginxServer : IFilePeer
{
    private static readonly string[] s_candidates = ["/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx", "/usr/local/nginx/sbin/nginx"];

    // Only catches a hang: the wait itself ends on the pid file or on the process's exit.
    private static readonly TimeSpan s_hangGuard = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();
    private readonly Process _process;

    public NginxServer()
    {
        string nginx = ExecutablePath ?? throw new InvalidOperationException(MissingReason);
        Directory.CreateDirectory(_folder.Combine("www"));
        foreach (string temp in new[] { "body", "proxy", "fastcgi", "uwsgi", "scgi" })
        {
            Directory.CreateDirectory(_folder.Combine("temp", temp));
        }

        // A port picked free a moment ago can be taken by a parallel test: try a few.
        for (int attempt = 1; ; attempt++)
        {
            Port = FreePort();
            string conf = _folder.Combine("nginx.conf");
            File.WriteAllText(conf, Configuration());
            var start = new ProcessStartInfo(nginx)
            {
                ArgumentList = { "-p", _folder.Path + "/", "-c", conf, "-g", "daemon off;" },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            _process = Process.Start(start)!;
            _process.BeginErrorReadLine();
            _process.BeginOutputReadLine();
            if (WaitUntilListening())
            {
                return;
            }

            Stop();
            if (attempt == 3)
            {
                string log = File.Exists(_folder.Combine("error.log")) ? File.ReadAllText(_folder.Combine("error.log")) : string.Empty;
                throw new InvalidOperationException($"nginx did not start on 127.0.0.1:{Port}: {log}");
            }
        }
    }

    /// <summary>Where nginx is, or null when it is not installed.</summary>
    public static string? ExecutablePath { get; } = s_candidates.FirstOrDefault(File.Exists);

    public static string MissingReason => "nginx not installed: run test.sh as root to install it";

    public int Port { get; private set; }

    public string Name => "nginx";

    public byte[] AddFile(string name, int length, int seed = 1)
    {
        byte[] content = TempFolder.RandomBytes(length, seed);
        _folder.WriteFile(Path.Combine("www", name), content);
        return content;
    }

    public string Url(string name) => string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{Port}/{name}");

    public void Dispose()
    {
        Stop();
        _process.Dispose();
        _folder.Dispose();
    }

    private string Configuration()
    {
        string root = _folder.Path;

        // Running as root, nginx hands its workers to an unprivileged user that must read the folder.
        string user = string.Empty;
        return $$"""
            {{user}}
            worker_processes 1;
            pid {{root}}/nginx.pid;
            error_log {{root}}/error.log warn;
            events { worker_connections 64; }
            http {
                access_log {{root}}/access.log;
                client_body_temp_path {{root}}/temp/body;
                proxy_temp_path {{root}}/temp/proxy;
                fastcgi_temp_path {{root}}/temp/fastcgi;
                uwsgi_temp_path {{root}}/temp/uwsgi;
                scgi_temp_path {{root}}/temp/scgi;
                default_type application/octet-stream;
                sendfile on;
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{root}}/www;
                }
            }
            """;
    }

    private bool WaitUntilListening()
    {
        // The pid file is written once the listening socket is open; a port taken meanwhile ends the process.
        string pid = _folder.Combine("nginx.pid");
        // Not disposed: a late event (the process is killed when the server is disposed) may still release it.
        var changed = new SemaphoreSlim(0);
        EventHandler exited = (_, _) => changed.Release();
        using var watcher = new FileSystemWatcher(_folder.Path, "nginx.pid");
        watcher.Created += (_, _) => changed.Release();
        watcher.Renamed += (_, _) => changed.Release();
        watcher.EnableRaisingEvents = true;
        _process.EnableRaisingEvents = true;
        _process.Exited += exited;
        try
        {
            while (!File.Exists(pid) && !_process.HasExited)
            {
                if (!changed.Wait(s_hangGuard))
                {
                    return false;
                }
            }

            return !_process.HasExited && CanConnect();
        }
        finally
        {
            _process.Exited -= exited;
        }
    }

    private bool CanConnect()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private void Stop()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }

        File.Delete(_folder.Combine("nginx.pid"));
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
