/*
 * Checks the time a host reports against a fake clock set by hand, and the seeded random source on
 * its own without a host.
 */
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public sealed class TimeAndRandomTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void FrameTimeFollowsTheFakeClock()
    {
        HostTime time = _t.Host.Time;
        _t.Clock.NextFrameDelta = 0.1f;
        _t.Host.Time.TimeScale = 0.5f;
        _t.Host.RunFrame();
        Assert.Equal(0.1f, time.UnscaledDeltaTime, 5);
        Assert.Equal(0.05f, time.DeltaTime, 5);
        Assert.Equal(1, time.FrameCount);
        // NextFrameDelta held for one frame only, so this one is back to 1/60 s. TimeSinceStart
        // adds up unscaled time: 0.1 + 0.0167 is about 0.1167.
        _t.Host.RunFrame();
        Assert.Equal(1f / 60f, time.UnscaledDeltaTime, 5);
        Assert.Equal(0.1f + (1f / 60f), time.TimeSinceStart, 4);

        _t.Clock.UtcNow = new DateTime(2030, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        Assert.Equal(new DateTime(2030, 5, 6, 7, 8, 9, DateTimeKind.Utc), time.UtcNow);
        // DateTime equality ignores the kind, so this shows that local time reads the same as UTC
        // on this host.
        Assert.Equal(new DateTime(2030, 5, 6, 7, 8, 9), time.Now);
    }

    [Fact]
    public void ALongStallCountsAsOneShortFrame()
    {
        _t.Clock.NextFrameDelta = 10f;
        _t.Host.RunFrame();
        Assert.Equal(_t.Host.Time.MaximumDeltaTime, _t.Host.Time.UnscaledDeltaTime);
    }

    [Fact]
    public void RandomNumbersAreSeededAndInRange()
    {
        var a = new HostRandom(5);
        var b = new HostRandom(5);
        for (int i = 0; i < 1000; i++)
        {
            int n = a.Range(0, 6);
            Assert.Equal(n, b.Range(0, 6));
            Assert.InRange(n, 0, 5);
            Assert.InRange(a.Range(-1f, 1f), -1f, 1f);
            // The result is dropped, but b must make the same draws as a to stay in step.
            b.Range(-1f, 1f);
        }

        // Integer ranges leave out their upper bound, yet an empty one returns its lower bound
        // instead of throwing.
        Assert.Equal(3, a.Range(3, 3));
        Assert.Equal(2f, a.Range(2f, 2f));
    }
}
