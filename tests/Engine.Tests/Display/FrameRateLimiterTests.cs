/*
 * Drives FrameRateLimiter on a fake clock, so the tests are exact and never sleep. The limiter
 * reads _now and reports its pauses to a callback that records them in _waits and moves _now
 * forward by the same amount. Tests add to _now to play the time a frame takes, then check which
 * waits were asked for.
 */
using Engine.Display;

namespace Engine.Tests.Display;

public sealed class FrameRateLimiterTests
{
    private TimeSpan _now;
    private readonly List<TimeSpan> _waits = new();

    private FrameRateLimiter Create(int fps) => new(() => _now, w => { _waits.Add(w); _now += w; }) { TargetFrameRate = fps };

    // One frame's end and the next one's beginning, with nothing in between.
    private static void EndAndBegin(FrameRateLimiter limiter)
    {
        limiter.EndFrame();
        limiter.BeginFrame();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Without_a_target_it_never_waits(int fps)
    {
        FrameRateLimiter limiter = Create(fps);
        for (int i = 0; i < 5; i++)
        {
            EndAndBegin(limiter);
        }

        Assert.Empty(_waits);
        Assert.Equal(TimeSpan.Zero, limiter.RemainingWait());
    }

    [Fact]
    public void It_waits_out_the_rest_of_each_slot_and_does_not_rush_after_a_late_frame()
    {
        FrameRateLimiter limiter = Create(50);
        // The first pair only sets the starting point and records no wait. At 50 frames per second
        // a slot is 20 ms, so after 5 ms of work 15 ms remain.
        EndAndBegin(limiter);
        _now += TimeSpan.FromMilliseconds(5);
        Assert.Equal(TimeSpan.FromMilliseconds(15), limiter.RemainingWait());
        EndAndBegin(limiter);
        Assert.Equal(new[] { TimeSpan.FromMilliseconds(15) }, _waits);

        // 45 ms overruns the 20 ms slot, so there is no wait.
        _now += TimeSpan.FromMilliseconds(45);
        EndAndBegin(limiter);
        Assert.Single(_waits);

        // The next slot counts from the late frame: 20 − 2 = 18 ms, with no catching up.
        _now += TimeSpan.FromMilliseconds(2);
        EndAndBegin(limiter);
        Assert.Equal(TimeSpan.FromMilliseconds(18), _waits[^1]);
    }

    [Fact]
    public void The_wait_comes_when_the_next_frame_begins_and_counts_the_time_since_the_last_one_ended()
    {
        FrameRateLimiter limiter = Create(50);
        EndAndBegin(limiter);
        _now += TimeSpan.FromMilliseconds(5);
        limiter.EndFrame();
        Assert.Empty(_waits);

        // What runs between two frames (the caller's own checks) is part of the pause, not added to it.
        _now += TimeSpan.FromMilliseconds(4);
        limiter.BeginFrame();
        // 20 − 5 − 4 = 11 ms.
        Assert.Equal(new[] { TimeSpan.FromMilliseconds(11) }, _waits);
        // A second begin without an EndFrame between them does not wait again.
        limiter.BeginFrame();
        Assert.Single(_waits);
    }
}
