namespace Engine.Hosting;

/// <summary>The host's source of time. A fake one lets tests drive frames without waiting.</summary>
public interface IHostClock
{
    /// <summary>Monotonic seconds since the clock was made.</summary>
    double ElapsedSeconds { get; }

    DateTime UtcNow { get; }

    DateTime LocalNow { get; }

    /// <summary>Called by the host as a frame begins; a fake clock steps here.</summary>
    void FrameStarting();
}
