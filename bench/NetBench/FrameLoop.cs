using System.Diagnostics;
using Engine.Hosting;

namespace NetBench;

/// <summary>
/// An engine host on the real clock whose frame loop runs at 60 frames a second while a download
/// runs, as the launcher's would: requests are sent on its main thread and complete there.
/// </summary>
internal sealed class FrameLoop : IDisposable
{
    private const double FrameSeconds = 1.0 / 60;

    public FrameLoop(string folder)
    {
        Host = new EngineHost(new HostOptions
        {
            PersistentDataPath = Path.Combine(folder, "p"),
            StreamingAssetsPath = Path.Combine(folder, "s"),
            ApplicationDataPath = Path.Combine(folder, "a"),
            LogUnobservedTaskFailures = false,
        });
    }

    public EngineHost Host { get; }

    /// <summary>Frames per second the last <see cref="RunUntil"/> achieved.</summary>
    public double LastFramesPerSecond { get; private set; }

    /// <summary>Runs <paramref name="start"/> on the main thread, then frames at 60 a second until <paramref name="done"/>.</summary>
    public void RunUntil(Action start, Func<bool> done, Action? eachFrame = null)
    {
        SynchronizationContext? previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Host.SynchronizationContext);
        try
        {
            start();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!done())
        {
            Host.RunFrame();
            eachFrame?.Invoke();
            frames++;
            TimeSpan due = TimeSpan.FromSeconds(frames * FrameSeconds) - clock.Elapsed;
            if (due > TimeSpan.Zero)
            {
                Thread.Sleep(due);
            }
        }

        // One more frame delivers what completed after the last check.
        Host.RunFrame();
        LastFramesPerSecond = frames / Math.Max(clock.Elapsed.TotalSeconds, 1e-9);
    }

    public void Dispose() => Host.Dispose();
}
