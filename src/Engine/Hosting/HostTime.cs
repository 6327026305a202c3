namespace Engine.Hosting;

/// <summary>Frame time as the host measured it at the start of the current frame.</summary>
public sealed class HostTime
{
    private readonly IHostClock _clock;
    private readonly double _startElapsed;
    private float _timeScale = 1f;

    internal HostTime(IHostClock clock)
    {
        _clock = clock;
        _startElapsed = clock.ElapsedSeconds;
        LastFrameElapsed = _startElapsed;
    }

    public IHostClock Clock => _clock;

    /// <summary>Scaled seconds of this frame; the fixed step inside fixed ticks.</summary>
    public float DeltaTime => InFixedTick ? FixedDeltaTime : ScaledDelta;

    public float UnscaledDeltaTime { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeScale = value;
        }
    }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Largest frame step counted; a long stall does not run hundreds of fixed ticks.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Real seconds since the host started, read from the clock now.</summary>
    public float TimeSinceStart => (float)(_clock.ElapsedSeconds - _startElapsed);

    /// <summary>Scaled seconds summed over the frames so far.</summary>
    public double ScaledTime { get; private set; }

    /// <summary>Unscaled seconds summed over the frames so far.</summary>
    public double UnscaledTime { get; private set; }

    public int FrameCount { get; private set; }

    public bool InFixedTick { get; internal set; }

    public DateTime Now => _clock.LocalNow;

    public DateTime UtcNow => _clock.UtcNow;

    internal float ScaledDelta { get; private set; }

    internal double LastFrameElapsed { get; private set; }

    internal void BeginFrame()
    {
        _clock.FrameStarting();
        double now = _clock.ElapsedSeconds;
        double delta = Math.Clamp(now - LastFrameElapsed, 0, MaximumDeltaTime);
        LastFrameElapsed = now;
        UnscaledDeltaTime = (float)delta;
        ScaledDelta = (float)(delta * _timeScale);
        UnscaledTime += delta;
        ScaledTime += delta * _timeScale;
        FrameCount++;
    }
}
