using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Testing;

/// <summary>
/// An X display for the window tests: the one in DISPLAY when set, otherwise an Xvfb started here
/// on a free display number and stopped afterwards. <see cref="SkipReason"/> says why there is none.
/// Each test assembly declares its own collection over it (xunit finds collection definitions only there).
/// </summary>
public sealed class XDisplayFixture : IDisposable
{
    public const string XvfbPath = "/usr/bin/Xvfb";
    public const int ScreenWidth = 1280;
    public const int ScreenHeight = 800;

    private readonly Process? _xvfb;

    public XDisplayFixture()
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }

        if (!File.Exists(XvfbPath))
        {
            SkipReason = $"DISPLAY is unset and {XvfbPath} is not installed (apt-get install xvfb)";
            return;
        }

        // Xvfb picks a free display itself and writes its number to standard output once it accepts
        // connections, so the fixture waits on that line, with a generous guard against a hang.
        string? number = null;
        // Not disposed: the exit handler may still set it after the fixture has moved on.
        var ready = new ManualResetEventSlim();
        _xvfb = new Process
        {
            StartInfo = new ProcessStartInfo(XvfbPath, $"-displayfd 1 -screen 0 {ScreenWidth}x{ScreenHeight}x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            },
            EnableRaisingEvents = true,
        };
        _xvfb.OutputDataReceived += (_, e) =>
        {
            if (number is null && !string.IsNullOrWhiteSpace(e.Data))
            {
                number = e.Data.Trim();
                ready.Set();
            }
        };
        _xvfb.Exited += (_, _) => ready.Set();
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.Start();
        _xvfb.BeginErrorReadLine();
        _xvfb.BeginOutputReadLine();
        StartedXvfb = true;

        ready.Wait(TimeSpan.FromSeconds(30));
        if (number is null || !int.TryParse(number, out _))
        {
            SkipReason = "Xvfb did not come up";
            return;
        }

        Display = $":{number}";

        // SDL reads the native environment, which Environment.SetEnvironmentVariable does not change.
        setenv("DISPLAY", Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", Display);
    }

    public string? Display { get; }

    public bool StartedXvfb { get; }

    public string? SkipReason { get; }

    public static string? XdotoolPath => new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            // SIGTERM lets Xvfb remove its lock file and socket; a kill would leave them behind.
            kill(_xvfb.Id, SigTerm);
            if (!_xvfb.WaitForExit(5000))
            {
                _xvfb.Kill();
            }
        }

        _xvfb?.Dispose();
    }

    private const int SigTerm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Runs xdotool against this display with fixed arguments and fails the test when it fails.</summary>
    public void RunXdotool(string arguments)
    {
        var start = new ProcessStartInfo(XdotoolPath ?? throw new InvalidOperationException("xdotool is not installed"), arguments)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.Environment["DISPLAY"] = Display;
        using Process process = Process.Start(start)!;
        Assert.True(process.WaitForExit(15000), "xdotool did not finish");
        Assert.True(process.ExitCode == 0, "xdotool failed: " + process.StandardError.ReadToEnd());
    }
}
