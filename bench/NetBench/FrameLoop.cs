using System.Diagnostics;
using Engine.Hosting;

namespace NetBench;

/// <summary>
/// An engine host on the real clock whose frame loop runs at 60 frames a second while a download
/// runs, as the launcher's would: requests are sent on its main thread and complete there.
/// </summary>
internal sealed class FrameLoop : IDisposable
{
    private const int FramesPerSecond = 60;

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

    /// <summary>Frames a second of the last <see cref="RunUntil"/>, from its first frame to its last.</summary>
    public double LastFramesPerSecond { get; private set; }

    /// <summary>The longest frame of the last <see cref="RunUntil"/>, in milliseconds.</summary>
    public double LongestFrameMs { get; private set; }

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

        // Paced by the engine's frame loop, as the launcher's frames are; the stopwatch only measures.
        var paced = new Engine.Hosting.FrameLoop(Host, () => FramesPerSecond);
        var clock = Stopwatch.StartNew();
        int frames = 0;
        double lastStart = 0;
        double longest = 0;
        while (!done())
        {
            lastStart = clock.Elapsed.TotalSeconds;
            paced.Step();
            eachFrame?.Invoke();
            longest = Math.Max(longest, paced.LastFrameTime.TotalSeconds);
            frames++;
        }

        LastFramesPerSecond = frames > 1 ? (frames - 1) / lastStart : double.NaN;
        LongestFrameMs = longest * 1000;
    }

    public void Dispose() => Host.Dispose();
}
