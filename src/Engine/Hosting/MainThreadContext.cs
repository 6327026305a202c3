using System.Collections.Concurrent;
using Engine.Diagnostics;

namespace Engine.Hosting;

/// <summary>
/// Runs posted work on the thread that runs frames, when the host drains it once a frame. Awaits inside
/// callbacks therefore continue on the main thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly LogStream _log;
    private readonly Func<bool> _isMainThread;

    internal MainThreadContext(LogStream log, Func<bool> isMainThread)
    {
        _log = log;
        _isMainThread = isMainThread;
    }

    public int PendingCount => _queue.Count;

    /// <summary>The host whose main thread this is: what is sent on it follows that host's options.</summary>
    internal EngineHost? Host { get; init; }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (_isMainThread())
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception ex)
                {
                    failure = ex;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("a call sent to the main thread failed", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; work queued meanwhile waits for the next drain.</summary>
    internal void Drain()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                _log.Exception(ex);
            }
        }
    }
}
