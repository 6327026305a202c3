using System.Diagnostics;
using System.Runtime.InteropServices;

namespace BenchSupport;

public static class XServer
{
    /// <summary>Starts Xvfb on a free display when DISPLAY is unset; disposing stops it.</summary>
    public static IDisposable EnsureDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !File.Exists("/usr/bin/Xvfb"))
        {
            return new Stopper(null);
        }

        int n = Enumerable.Range(120, 60).First(i => !File.Exists($"/tmp/.X{i}-lock") && !File.Exists($"/tmp/.X11-unix/X{i}"));
        var xvfb = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", $":{n} -screen 0 1280x800x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true })!;
        xvfb.BeginErrorReadLine();
        var wait = Stopwatch.StartNew();
        while (!File.Exists($"/tmp/.X11-unix/X{n}") && !xvfb.HasExited && wait.Elapsed < TimeSpan.FromSeconds(15))
        {
            Thread.Sleep(20);
        }

        setenv("DISPLAY", $":{n}", 1);
        Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
        return new Stopper(xvfb);
    }

    [DllImport("libc")]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    private static extern int kill(int pid, int signal);

    private sealed class Stopper(Process? process) : IDisposable
    {
        public void Dispose()
        {
            if (process is { HasExited: false })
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
