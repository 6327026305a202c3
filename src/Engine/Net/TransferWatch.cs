namespace Engine.Net;

/// <summary>
/// The limits a transfer runs under, on the transport's clock: the whole-request time-out, the idle
/// time-out (no byte for too long) and the low-speed rule (too few bytes over a window). The first
/// that trips cancels <see cref="Token"/> and names itself in <see cref="Reason"/>.
/// </summary>
internal sealed class TransferWatch : IDisposable
{
    private readonly CancellationTokenSource _source = new();
    private readonly Lock _lock = new();
    private readonly TimeProvider _time;
    private readonly WebTransferOptions _options;
    private readonly ITimer? _whole;
    private readonly ITimer? _idle;
    private ITimer? _slow;
    private string? _reason;
    private long _windowBytes;
    private bool _waiting;
    private long _waitStarted;
    private TimeSpan _waitedInWindow;
    private bool _disposed;

    public TransferWatch(TimeProvider time, WebTransferOptions options)
    {
        _time = time;
        _options = options;
        if (options.TimeoutSeconds > 0)
        {
            _whole = time.CreateTimer(static s => ((TransferWatch)s!).Trip("Request timeout"), this, TimeSpan.FromSeconds(options.TimeoutSeconds), Timeout.InfiniteTimeSpan);
        }

        if (IsLimit(options.IdleTimeout))
        {
            string reason = $"Received no data in {options.IdleTimeout.TotalSeconds:0.###} seconds";
            _idle = time.CreateTimer(s => ((TransferWatch)s!).Trip(reason), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
    }

    public CancellationToken Token => _source.Token;

    public string? Reason
    {
        get
        {
            lock (_lock)
            {
                return _reason;
            }
        }
    }

    /// <summary>Waiting for the server from now on: the idle clock runs.</summary>
    public void Arm()
    {
        lock (_lock)
        {
            if (_waiting)
            {
                _waitedInWindow += _time.GetElapsedTime(_waitStarted);
                _waiting = false;
            }
        }

        _idle?.Change(_options.IdleTimeout, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Waiting for the main thread or the disk: that is not the server's silence, nor its slowness.</summary>
    public void Pause()
    {
        _idle?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        lock (_lock)
        {
            if (!_waiting)
            {
                _waiting = true;
                _waitStarted = _time.GetTimestamp();
            }
        }
    }

    /// <summary>The body begins: from now on every window must bring its share of bytes.</summary>
    public void StartBody()
    {
        if (_options.LowSpeedLimit <= 0 || !IsLimit(_options.LowSpeedTime))
        {
            return;
        }

        lock (_lock)
        {
            if (!_disposed)
            {
                _slow = _time.CreateTimer(static s => ((TransferWatch)s!).CheckSpeed(), this, _options.LowSpeedTime, _options.LowSpeedTime);
            }
        }
    }

    public void Count(int bytes)
    {
        lock (_lock)
        {
            _windowBytes += bytes;
        }
    }

    public void Dispose()
    {
        ITimer? slow;
        lock (_lock)
        {
            _disposed = true;
            slow = _slow;
        }

        // The source itself is not disposed: a timer already firing may still cancel it harmlessly.
        _whole?.Dispose();
        _idle?.Dispose();
        slow?.Dispose();
    }

    private static bool IsLimit(TimeSpan span) => span > TimeSpan.Zero && span != Timeout.InfiniteTimeSpan;

    private void CheckSpeed()
    {
        long got;
        TimeSpan window = _options.LowSpeedTime;
        TimeSpan waited;
        lock (_lock)
        {
            got = _windowBytes;
            _windowBytes = 0;
            waited = _waitedInWindow;
            _waitedInWindow = TimeSpan.Zero;
            if (_waiting)
            {
                long now = _time.GetTimestamp();
                waited += _time.GetElapsedTime(_waitStarted, now);
                _waitStarted = now;
            }
        }

        // Only the time spent waiting for the server counts; a window mostly spent on the main thread or
        // the disk says nothing about the server's speed. A brief write after every chunk leaves the rule whole.
        TimeSpan listened = window - waited;
        if (listened < window / 2)
        {
            return;
        }

        if (got < _options.LowSpeedLimit * listened.TotalSeconds)
        {
            Trip($"Received fewer than {_options.LowSpeedLimit} bytes a second over {window.TotalSeconds:0.###} seconds");
        }
    }

    private void Trip(string reason)
    {
        lock (_lock)
        {
            if (_disposed || _reason is not null)
            {
                return;
            }

            _reason = reason;
        }

        _source.Cancel();
    }
}
