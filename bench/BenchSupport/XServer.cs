using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace BenchSupport;

public static class XServer
{
    private static readonly TimeSpan s_startGuard = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Starts Xvfb on a display it picks itself (-displayfd) when DISPLAY is unset on Linux; disposing stops it.
    /// Elsewhere, or with a display already set, it does nothing.
    /// </summary>
    public static IDisposable EnsureDisplay()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !File.Exists("/usr/bin/Xvfb"))
        {
            return new Stopper(null);
        }

        return StartXvfb();
    }

    [SupportedOSPlatform("linux")]
    private static Stopper StartXvfb()
    {
        string? number = null;
        var ready = new ManualResetEventSlim();
        var xvfb = new Process
        {
            StartInfo = new ProcessStartInfo("/usr/bin/Xvfb", "-displayfd 1 -screen 0 1280x800x24 -nolisten tcp")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            },
            EnableRaisingEvents = true,
        };
        xvfb.OutputDataReceived += (_, e) =>
        {
            if (number is null && !string.IsNullOrWhiteSpace(e.Data))
            {
                number = e.Data.Trim();
                ready.Set();
            }
        };
        xvfb.Exited += (_, _) => ready.Set();
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.Start();
        xvfb.BeginOutputReadLine();
        xvfb.BeginErrorReadLine();
        ready.Wait(s_startGuard);
        if (number is null || !int.TryParse(number, out _))
        {
            var stopper = new Stopper(xvfb);
            stopper.Dispose();
            throw new InvalidOperationException("Xvfb did not report a display");
        }

        // SDL reads the process environment through libc, which Environment.SetEnvironmentVariable does not change.
        setenv("DISPLAY", ":" + number, 1);
        Environment.SetEnvironmentVariable("DISPLAY", ":" + number);
        return new Stopper(xvfb);
    }

    [SupportedOSPlatform("linux")]
    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);

    [SupportedOSPlatform("linux")]
    [DllImport("libc")]
    private static extern int kill(int pid, int signal);

    private sealed class Stopper(Process? process) : IDisposable
    {
        public void Dispose()
        {
            if (process is { HasExited: false } && OperatingSystem.IsLinux())
            {
                // SIGTERM, so Xvfb removes its lock file and socket.
                kill(process.Id, 15);
                if (!process.WaitForExit(5000))
                {
                    process.Kill();
                }
            }

            process?.Dispose();
        }
    }
}
