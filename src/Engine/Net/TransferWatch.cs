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
    private bool _waitedInWindow;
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
            _waiting = false;
        }

        _idle?.Change(_options.IdleTimeout, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Waiting for the main thread: that is not the server's silence, nor its slowness.</summary>
    public void Pause()
    {
        _idle?.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        lock (_lock)
        {
            _waiting = true;
            _waitedInWindow = true;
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
        lock (_lock)
        {
            got = _windowBytes;
            _windowBytes = 0;
            bool skip = _waiting || _waitedInWindow;
            _waitedInWindow = false;
            if (skip)
            {
                return;
            }
        }

        if (got < _options.LowSpeedLimit * _options.LowSpeedTime.TotalSeconds)
        {
            Trip($"Received fewer than {_options.LowSpeedLimit} bytes a second over {_options.LowSpeedTime.TotalSeconds:0.###} seconds");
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
