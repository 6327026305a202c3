/*
 * Runs a private nginx for the length of the benchmark. Start writes a configuration into the
 * given folder, launches the server and returns only once the port accepts a connection. The
 * instance owns the process, and disposing it stops the server and its workers.
 */
using System.Diagnostics;
using System.Net.Sockets;

namespace StepsBench;

/// <summary>nginx serving the tree on 127.0.0.1, from a configuration and folders of the bench's own.</summary>
internal sealed class Nginx : IDisposable
{
    private readonly Process _process;

    private Nginx(Process process) => _process = process;

    public static Nginx Start(string folder, string www, int port)
    {
        Directory.CreateDirectory(Path.Combine(folder, "temp"));
        // As root the workers would run as nobody, who cannot read a private temporary folder.
        string user = Environment.UserName == "root" ? "user root;" : "";
        string config = Path.Combine(folder, "nginx.conf");
        // With two dollar signs only doubled braces are filled in, so nginx's own single braces
        // stay literal. "daemon off" keeps the started process as the master, which HasExited and
        // Kill rely on.
        File.WriteAllText(config, $$"""
            {{user}}
            daemon off;
            master_process on;
            worker_processes 4;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 512; }
            http {
                access_log off;
                sendfile on;
                tcp_nopush on;
                keepalive_timeout 30;
                default_type application/octet-stream;
                client_body_temp_path {{folder}}/temp/body;
                proxy_temp_path {{folder}}/temp/proxy;
                fastcgi_temp_path {{folder}}/temp/fastcgi;
                uwsgi_temp_path {{folder}}/temp/uwsgi;
                scgi_temp_path {{folder}}/temp/scgi;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{www}};
                }
            }
            """);
        // Find may return null; the program checks that nginx is installed before it gets here.
        var start = new ProcessStartInfo(Tools.Find("nginx")!) { UseShellExecute = false, RedirectStandardError = true };
        // The -e option sends messages from before the configuration is read to the same log that
        // the failure path quotes.
        foreach (string argument in new[] { "-c", config, "-p", folder, "-e", Path.Combine(folder, "error.log") })
        {
            start.ArgumentList.Add(argument);
        }

        Process process = Process.Start(start)!;
        var nginx = new Nginx(process);
        // Up to 100 failed attempts are each followed by a 50 ms pause, about five seconds in all.
        // The next failure, or any failure after nginx has exited, falls to the second handler and
        // throws.
        for (int tries = 0; ; tries++)
        {
            // Up once it takes a connection; a bench may wait on the clock, a test may not.
            try
            {
                using var client = new TcpClient("127.0.0.1", port);
                return nginx;
            }
            catch (SocketException) when (tries < 100 && !process.HasExited)
            {
                Thread.Sleep(50);
            }
            catch (SocketException)
            {
                // Stopping the server comes before reading the log, so the message holds all that
                // it wrote.
                nginx.Dispose();
                throw new InvalidOperationException("nginx did not start: " + File.ReadAllText(Path.Combine(folder, "error.log")));
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // The whole tree is killed because the master has worker processes. Waiting for the
            // exit matters too, as the caller deletes the work folder afterwards.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }
}
