using System.Diagnostics;

namespace Engine.Display;

/// <summary>
/// Paces frames to a target rate by waiting out the rest of each frame's slot. With no target (0 or
/// less) it never waits. A late frame resets the schedule rather than rushing to catch up.
/// </summary>
public sealed class FrameRateLimiter
{
    private readonly Func<TimeSpan> _now;
    private readonly Action<TimeSpan> _wait;
    private TimeSpan _next;
    private bool _started;

    public FrameRateLimiter()
        : this(CreateClock(), Thread.Sleep)
    {
    }

    public FrameRateLimiter(Func<TimeSpan> now, Action<TimeSpan> wait)
    {
        _now = now ?? throw new ArgumentNullException(nameof(now));
        _wait = wait ?? throw new ArgumentNullException(nameof(wait));
    }

    public int TargetFrameRate { get; set; }

    private static Func<TimeSpan> CreateClock()
    {
        long origin = Stopwatch.GetTimestamp();
        return () => Stopwatch.GetElapsedTime(origin);
    }

    /// <summary>How long the current frame should still wait; zero without a target.</summary>
    public TimeSpan RemainingWait()
    {
        if (TargetFrameRate <= 0 || !_started)
        {
            return TimeSpan.Zero;
        }

        TimeSpan left = _next - _now();
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    /// <summary>Called once a frame after presenting.</summary>
    public void EndFrame()
    {
        if (TargetFrameRate <= 0)
        {
            _started = false;
            return;
        }

        TimeSpan slot = TimeSpan.FromSeconds(1.0 / TargetFrameRate);
        TimeSpan now = _now();
        if (!_started)
        {
            _started = true;
            _next = now + slot;
            return;
        }

        TimeSpan left = _next - now;
        if (left > TimeSpan.Zero)
        {
            _wait(left);
            _next += slot;
        }
        else
        {
            _next = now + slot;
        }
    }
}
