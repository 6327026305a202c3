using System.Collections.Concurrent;
using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>
/// Stands in for the host's main-thread context: posts queue up and run only when the test thread
/// pumps. It is current only inside its own calls, never when the test framework resumes.
/// </summary>
internal sealed class PumpedContext : SynchronizationContext, IDisposable
{
    private static readonly TimeSpan s_deadline = TimeSpan.FromSeconds(20);

    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = new();
    public int ThreadId { get; private set; } = Environment.CurrentManagedThreadId;

    public int Pending => _queue.Count;

    public bool OnMainThread => Environment.CurrentManagedThreadId == ThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    /// <summary>Sends <paramref name="request"/> as the main thread would.</summary>
    public WebRequest Send(WebRequest request)
    {
        using Scope scope = Enter();
        return request.Send();
    }

    /// <summary>Starts an async routine on the main thread; pump to let it go on.</summary>
    public Task Run(Func<Task> routine)
    {
        using Scope scope = Enter();
        return routine();
    }

    /// <summary>Runs posted work until <paramref name="condition"/> holds; false when the generous deadline passes first.</summary>
    public bool PumpUntil(Func<bool> condition)
    {
        using Scope scope = Enter();
        DateTime end = DateTime.UtcNow + s_deadline;
        while (!condition())
        {
            if (DateTime.UtcNow > end)
            {
                return false;
            }

            RunOne(TimeSpan.FromMilliseconds(20));
        }

        return true;
    }

    /// <summary>Runs at most one posted item, waiting up to <paramref name="wait"/> for it.</summary>
    public bool RunOne(TimeSpan wait)
    {
        if (!_queue.TryTake(out var item, wait))
        {
            return false;
        }

        item.Callback(item.State);
        return true;
    }

    /// <summary>Runs what is queued right now, without waiting.</summary>
    public void RunPending()
    {
        using Scope scope = Enter();
        while (RunOne(TimeSpan.Zero))
        {
        }
    }

    public void Dispose() => _queue.Dispose();

    private Scope Enter()
    {
        ThreadId = Environment.CurrentManagedThreadId;
        var scope = new Scope(Current);
        SetSynchronizationContext(this);
        return scope;
    }

    private readonly struct Scope(SynchronizationContext? previous) : IDisposable
    {
        public void Dispose() => SetSynchronizationContext(previous);
    }
}
