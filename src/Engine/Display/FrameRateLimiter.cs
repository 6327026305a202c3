using System.Diagnostics;

namespace Engine.Display;

/// <summary>
/// Paces frames to a target rate by waiting out the rest of each frame's slot. With no target (0 or
/// less) it never waits. A late frame resets the schedule rather than rushing to catch up. The end of a
/// frame sets when the next may begin and the wait happens as the next begins, so a frame just presented
/// is not held up by the pause after it.
/// </summary>
public sealed class FrameRateLimiter
{
    private readonly Func<TimeSpan> _now;
    private readonly Action<TimeSpan> _wait;
    private TimeSpan _next;
    private TimeSpan? _nextBegins;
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

    /// <summary>Called once a frame after presenting; it never waits itself.</summary>
    public void EndFrame()
    {
        if (TargetFrameRate <= 0)
        {
            _started = false;
            _nextBegins = null;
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

        if (_next > now)
        {
            _nextBegins = _next;
            _next += slot;
        }
        else
        {
            _next = now + slot;
        }
    }

    /// <summary>Called once a frame before anything else: waits until the time the last frame's end set, if any.</summary>
    public void BeginFrame()
    {
        if (_nextBegins is not { } begins)
        {
            return;
        }

        _nextBegins = null;
        TimeSpan left = begins - _now();
        if (left > TimeSpan.Zero)
        {
            _wait(left);
        }
    }
}
