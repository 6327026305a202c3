using System.Collections.Concurrent;

namespace NetBench;

/// <summary>A main-thread queue pumped by the benchmark loop, as the host's frame loop would.</summary>
internal sealed class FrameContext : SynchronizationContext
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = new();

    public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

    public void PumpUntil(Func<bool> condition)
    {
        while (!condition())
        {
            if (_queue.TryTake(out var item, 50))
            {
                item.Callback(item.State);
            }
        }
    }
}
