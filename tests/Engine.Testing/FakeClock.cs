using Engine.Hosting;

namespace Engine.Testing;

/// <summary>
/// A clock that moves only when told: each frame by <see cref="FrameSeconds"/> (or once by
/// <see cref="NextFrameDelta"/>), and by <see cref="Advance"/>. The wall clock moves with it.
/// </summary>
public sealed class FakeClock : IHostClock
{
    private double _elapsed;
    private DateTime _wallAtZero = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    public FakeClock(float frameSeconds = 1f / 60f)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frameSeconds);
        FrameSeconds = frameSeconds;
    }

    public float FrameSeconds { get; set; }

    /// <summary>When set, the next frame steps by this instead of <see cref="FrameSeconds"/>; then it clears.</summary>
    public float? NextFrameDelta { get; set; }

    /// <summary>The zone <see cref="LocalNow"/> is given in; UTC unless set.</summary>
    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Utc;

    public double ElapsedSeconds => _elapsed;

    public DateTime UtcNow
    {
        get => _wallAtZero.AddSeconds(_elapsed);
        set => _wallAtZero = DateTime.SpecifyKind(value.ToUniversalTime(), DateTimeKind.Utc).AddSeconds(-_elapsed);
    }

    public DateTime LocalNow => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(UtcNow, TimeZone), DateTimeKind.Unspecified);

    public void Advance(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        _elapsed += seconds;
    }

    public void FrameStarting()
    {
        _elapsed += NextFrameDelta ?? FrameSeconds;
        NextFrameDelta = null;
    }
}
