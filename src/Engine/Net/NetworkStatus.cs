using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Engine.Net;

/// <summary>
/// The device's network reachability. On the desktop there is no carrier network: any interface
/// other than loopback that is up counts as a local-area network. Tests and host settings set
/// <see cref="Override"/> to drive offline / carrier / local-area changes.
/// </summary>
/// <remarks>
/// The interface scan reads the system's interface tables, which is too slow for every frame that asks: it runs
/// on a worker, and a reading gives the last scan's answer while a newer scan is started once that answer is
/// <see cref="RefreshAfter"/> old. Only the very first reading waits for a scan.
/// </remarks>
public sealed class NetworkStatus
{
    public static readonly TimeSpan RefreshAfter = TimeSpan.FromSeconds(1);

    private readonly Func<bool> _hasUsableInterface;
    private readonly Func<TimeSpan> _now;
    private readonly object _gate = new();
    private bool? _last;
    private TimeSpan _scannedAt;
    private Task? _scanning;

    public NetworkStatus()
        : this(HasNonLoopbackInterfaceUp)
    {
    }

    /// <summary>Uses <paramref name="hasUsableInterface"/> in place of the interface scan.</summary>
    public NetworkStatus(Func<bool> hasUsableInterface)
        : this(hasUsableInterface, MonotonicClock())
    {
    }

    /// <summary>Uses <paramref name="hasUsableInterface"/> in place of the scan and <paramref name="now"/> to age its answer.</summary>
    public NetworkStatus(Func<bool> hasUsableInterface, Func<TimeSpan> now)
    {
        ArgumentNullException.ThrowIfNull(hasUsableInterface);
        ArgumentNullException.ThrowIfNull(now);
        _hasUsableInterface = hasUsableInterface;
        _now = now;
    }

    /// <summary>When set, <see cref="Current"/> reports this value instead of probing.</summary>
    public NetworkState? Override { get; set; }

    public NetworkState Current => Override ?? (Reachable() ? NetworkState.LocalArea : NetworkState.Offline);

    /// <summary>Starts a scan on a worker unless one is running; the task ends once its answer is the one read.</summary>
    public Task Scan()
    {
        lock (_gate)
        {
            return _scanning ?? StartScan();
        }
    }

    private bool Reachable()
    {
        Task first;
        lock (_gate)
        {
            if (_last is bool known)
            {
                if (_scanning is null && _now() - _scannedAt >= RefreshAfter)
                {
                    StartScan();
                }

                return known;
            }

            first = _scanning ?? StartScan();
        }

        // Nothing was ever read: this once the answer is awaited (a failed scan throws here, as the scan itself would).
        first.GetAwaiter().GetResult();
        lock (_gate)
        {
            return _last ?? false;
        }
    }

    // Called under the gate, which the scan's end also takes: the task is known before it can end.
    private Task StartScan()
    {
        var scan = new Task(RunScan);
        _scanning = scan;
        scan.Start(TaskScheduler.Default);
        return scan;
    }

    private void RunScan()
    {
        try
        {
            bool up = _hasUsableInterface();
            lock (_gate)
            {
                _last = up;
                _scannedAt = _now();
            }
        }
        catch (NetworkInformationException) when (HasAnswer())
        {
            // A later scan that fails keeps the last answer; the next reading after the interval tries again.
        }
        finally
        {
            lock (_gate)
            {
                _scannedAt = _now();
                _scanning = null;
            }
        }
    }

    private bool HasAnswer()
    {
        lock (_gate)
        {
            return _last is not null;
        }
    }

    private static Func<TimeSpan> MonotonicClock()
    {
        long origin = Stopwatch.GetTimestamp();
        return () => Stopwatch.GetElapsedTime(origin);
    }

    private static bool HasNonLoopbackInterfaceUp()
    {
        foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            {
                return true;
            }
        }

        return false;
    }
}
