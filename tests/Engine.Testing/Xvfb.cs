using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Engine.Testing;

/// <summary>
/// An Xvfb on a display it picks itself (-displayfd), made this process's DISPLAY once it accepts connections;
/// disposing stops it. The window tests' display and the benches' display both start here.
/// </summary>
internal sealed class Xvfb : IDisposable
{
    public const string ExecutablePath = "/usr/bin/Xvfb";

    private const int SigTerm = 15;

    private static readonly TimeSpan s_startGuard = TimeSpan.FromSeconds(30);

    private readonly Process _process;

    private Xvfb(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    /// <summary>The display's name, ":" and its number.</summary>
    public string Display { get; }

    /// <summary>Starts one with a screen of the given size; null, and it stopped again, when it reports no display.</summary>
    [SupportedOSPlatform("linux")]
    public static Xvfb? Start(int width, int height)
    {
        // Xvfb writes the display's number to standard output once it accepts connections, so the start waits on
        // that line, with a generous guard against a hang.
        string? number = null;
        // Not disposed: the exit handler may still set it after the start has moved on.
        var ready = new ManualResetEventSlim();
        var process = new Process
        {
            StartInfo = new ProcessStartInfo(ExecutablePath, $"-displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            },
            EnableRaisingEvents = true,
        };
        process.OutputDataReceived += (_, e) =>
        {
            if (number is null && !string.IsNullOrWhiteSpace(e.Data))
            {
                number = e.Data.Trim();
                ready.Set();
            }
        };
        process.Exited += (_, _) => ready.Set();
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();

        ready.Wait(s_startGuard);
        if (number is null || !int.TryParse(number, out _))
        {
            Stop(process);
            return null;
        }

        string display = ":" + number;
        // SDL reads the native environment, which Environment.SetEnvironmentVariable does not change.
        setenv("DISPLAY", display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display);
        return new Xvfb(process, display);
    }

    public void Dispose() => Stop(_process);

    private static void Stop(Process process)
    {
        if (!process.HasExited && OperatingSystem.IsLinux())
        {
            // SIGTERM lets Xvfb remove its lock file and socket; a kill would leave them behind.
            kill(process.Id, SigTerm);
            if (!process.WaitForExit(5000))
            {
                process.Kill();
            }
        }

        process.Dispose();
    }

    [SupportedOSPlatform("linux")]
    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [SupportedOSPlatform("linux")]
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
