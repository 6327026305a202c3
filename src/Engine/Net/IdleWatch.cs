namespace Engine.Net;

/// <summary>Cancels its source when armed for longer than the idle limit without being re-armed.</summary>
internal sealed class IdleWatch(CancellationTokenSource source, TimeSpan limit)
{
    private readonly bool _enabled = limit > TimeSpan.Zero && limit != Timeout.InfiniteTimeSpan;

    public void Arm()
    {
        if (_enabled)
        {
            source.CancelAfter(limit);
        }
    }

    public void Pause()
    {
        if (_enabled)
        {
            source.CancelAfter(Timeout.InfiniteTimeSpan);
        }
    }
}
