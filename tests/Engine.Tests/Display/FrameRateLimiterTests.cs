using Engine.Display;

namespace Engine.Tests.Display;

public sealed class FrameRateLimiterTests
{
    private TimeSpan _now;
    private readonly List<TimeSpan> _waits = new();

    private FrameRateLimiter Create(int fps) => new(() => _now, w => { _waits.Add(w); _now += w; }) { TargetFrameRate = fps };

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Without_a_target_it_never_waits(int fps)
    {
        FrameRateLimiter limiter = Create(fps);
        for (int i = 0; i < 5; i++)
        {
            limiter.EndFrame();
        }

        Assert.Empty(_waits);
        Assert.Equal(TimeSpan.Zero, limiter.RemainingWait());
    }

    [Fact]
    public void It_waits_out_the_rest_of_each_slot_and_does_not_rush_after_a_late_frame()
    {
        FrameRateLimiter limiter = Create(50);
        limiter.EndFrame();
        _now += TimeSpan.FromMilliseconds(5);
        Assert.Equal(TimeSpan.FromMilliseconds(15), limiter.RemainingWait());
        limiter.EndFrame();
        Assert.Equal(new[] { TimeSpan.FromMilliseconds(15) }, _waits);

        _now += TimeSpan.FromMilliseconds(45);
        limiter.EndFrame();
        Assert.Single(_waits);

        _now += TimeSpan.FromMilliseconds(2);
        limiter.EndFrame();
        Assert.Equal(TimeSpan.FromMilliseconds(18), _waits[^1]);
    }
}
