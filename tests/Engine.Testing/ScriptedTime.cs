using Engine.Hosting;

namespace Engine.Testing;

/// <summary>
/// The scripted network's clock: the host's clock, except that while an event is played it reads as
/// that event's own time, so a chunk due before a time-out re-arms it before the time-out fires.
/// </summary>
internal sealed class ScriptedTime(ScriptedTransport transport, IHostClock clock) : TimeProvider
{
    private readonly List<Timer> _timers = new();
    private readonly ScriptedTransport _transport = transport;
    private double? _playing;

    public double Now => _playing ?? clock.ElapsedSeconds;

    public bool HasArmedTimers => _timers.Any(t => t.Due is not null);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => (long)Math.Round(Now * TimeSpan.TicksPerSecond);

    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(clock.UtcNow).AddSeconds(Now - clock.ElapsedSeconds);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new Timer(this, callback, state);
        lock (_transport.Sync)
        {
            _timers.Add(timer);
        }

        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>The earliest timer due by <paramref name="now"/> and before <paramref name="at"/>, ready to fire. Under the transport's lock.</summary>
    public Action? NextDue(double now, ref double at)
    {
        Timer? next = null;
        foreach (Timer timer in _timers)
        {
            if (timer.Due is double due && due <= now && due < at)
            {
                (at, next) = (due, timer);
            }
        }

        if (next is null)
        {
            return null;
        }

        // Advance it now, under the lock, so its callback sees it re-armed (or spent).
        next.Due = next.Period is double period ? next.Due + period : null;
        return next.Fire;
    }

    public void PlayAt(double at, Action fire)
    {
        // Awaits resume inline only where no context is current; the main thread's would send them to the pool.
        SynchronizationContext? context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        _playing = at;
        try
        {
            fire();
        }
        finally
        {
            _playing = null;
            SynchronizationContext.SetSynchronizationContext(context);
        }
    }

    private sealed class Timer(ScriptedTime time, TimerCallback callback, object? state) : ITimer
    {
        public double? Due { get; set; }

        public double? Period { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (time._transport.Sync)
            {
                if (!time._timers.Contains(this))
                {
                    return false;
                }

                Due = dueTime == Timeout.InfiniteTimeSpan ? null : time.Now + dueTime.TotalSeconds;
                Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? null : period.TotalSeconds;
            }

            time._transport.EnsureTicking();
            return true;
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (time._transport.Sync)
            {
                time._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
