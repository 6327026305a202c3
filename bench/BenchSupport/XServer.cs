using Engine.Testing;

namespace BenchSupport;

public static class XServer
{
    /// <summary>
    /// Starts Xvfb on a display it picks itself (-displayfd) when DISPLAY is unset on Linux; disposing stops it.
    /// Elsewhere, or with a display already set, it does nothing.
    /// </summary>
    public static IDisposable EnsureDisplay()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !File.Exists(Xvfb.ExecutablePath))
        {
            return new NoServer();
        }

        return Xvfb.Start(1280, 800) ?? throw new InvalidOperationException("Xvfb did not report a display");
    }

    private sealed class NoServer : IDisposable
    {
        public void Dispose()
        {
        }
    }
}
