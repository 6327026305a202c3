using System.Diagnostics;

namespace Engine.Testing;

/// <summary>
/// An X display for the window tests: the one in DISPLAY when set, otherwise an Xvfb started here
/// on a free display number and stopped afterwards. <see cref="SkipReason"/> says why there is none.
/// Each test assembly declares its own collection over it (xunit finds collection definitions only there).
/// </summary>
public sealed class XDisplayFixture : IDisposable
{
    public const string XvfbPath = Xvfb.ExecutablePath;
    public const int ScreenWidth = 1280;
    public const int ScreenHeight = 800;

    private readonly Xvfb? _xvfb;

    public XDisplayFixture()
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }

        if (!OperatingSystem.IsLinux() || !File.Exists(XvfbPath))
        {
            SkipReason = $"DISPLAY is unset and {XvfbPath} is not installed (apt-get install xvfb)";
            return;
        }

        _xvfb = Xvfb.Start(ScreenWidth, ScreenHeight);
        if (_xvfb is null)
        {
            SkipReason = "Xvfb did not come up";
            return;
        }

        StartedXvfb = true;
        Display = _xvfb.Display;
    }

    public string? Display { get; }

    public bool StartedXvfb { get; }

    public string? SkipReason { get; }

    public static string? XdotoolPath => new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.FirstOrDefault(File.Exists);

    public void Dispose() => _xvfb?.Dispose();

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
