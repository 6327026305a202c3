using System.Diagnostics;
using Engine.Display;

namespace Engine.Hosting;

/// <summary>
/// The one frame loop of a run on the real clock (a window, the offscreen screen, a child process), and the only
/// pacing there is: no platform waits by itself. Each step
/// waits for its slot through a <see cref="FrameRateLimiter"/>, runs the host's frame and marks the frame's end,
/// so the pause comes before the next frame and never holds up the one just presented. The rate is asked for
/// again before every frame, so a change of the display's rate (the launcher's 30 or 60) takes effect at once.
/// </summary>
public sealed class FrameLoop
{
    private readonly EngineHost _host;
    private readonly Func<int> _frameRate;

    /// <param name="host">The host whose frames this loop runs.</param>
    /// <param name="frameRate">Frames a second for the next frame; 0 or less runs unpaced.</param>
    /// <param name="limiter">The pacing; null: one on the real clock.</param>
    public FrameLoop(EngineHost host, Func<int> frameRate, FrameRateLimiter? limiter = null)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _frameRate = frameRate ?? throw new ArgumentNullException(nameof(frameRate));
        Limiter = limiter ?? new FrameRateLimiter();
    }

    public FrameRateLimiter Limiter { get; }

    /// <summary>Frames run by this loop.</summary>
    public long Frames { get; private set; }

    /// <summary>How long the last frame itself took, without the wait before it.</summary>
    public TimeSpan LastFrameTime { get; private set; }

    /// <summary>Waits for the frame's slot, runs one frame of the host and marks its end.</summary>
    public void Step()
    {
        Limiter.TargetFrameRate = _frameRate();
        Limiter.BeginFrame();
        long began = Stopwatch.GetTimestamp();
        _host.RunFrame();
        LastFrameTime = Stopwatch.GetElapsedTime(began);
        Frames++;
        Limiter.EndFrame();
    }

    /// <summary>
    /// Runs paced frames until <paramref name="done"/> holds (asked before each frame) or the host quits;
    /// <paramref name="maxFrames"/> only guards against a hang. True when <paramref name="done"/> held.
    /// </summary>
    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(done);
        for (int i = 0; i < maxFrames && !_host.IsQuitting; i++)
        {
            if (done())
            {
                return true;
            }

            Step();
        }

        return done();
    }

    /// <summary>Runs frames until the host quits or <paramref name="done"/>, asked after each frame, holds.</summary>
    public void RunUntil(Func<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        while (!_host.IsQuitting)
        {
            Step();
            if (done())
            {
                return;
            }
        }
    }
}
