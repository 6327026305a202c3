/*
 * Runs an iterator in slices across frames: Step advances it until it yields something to wait
 * for, and IsReady tells whether that wait is over. Nested iterators are kept on a stack whose
 * last entry is the one running. IsReady judges the yielded value by its type, against the frame
 * number and clocks Step noted at the yield. Completion, failure and stopping lead to Finish,
 * which disposes what is left on the stack and has the owner forget the routine.
 */
using System.Collections;

namespace Engine.Hosting;

/// <summary>
/// A host-resumed routine. Starting runs it to its first yield; the host resumes it once a frame when
/// what it waits for is done. Stopping disposes it, so its <c>finally</c> blocks run.
/// </summary>
public sealed class Routine : IDisposable
{
    private readonly EngineHost _host;
    private readonly List<IEnumerator> _stack = new();
    private object? _wait;
    private double _waitStartScaled;
    private float _waitStartReal;
    /// <summary>
    /// IsReady demands a later frame than this: after a yield in frame 10 the earliest resume is
    /// frame 11, even for a zero wait.
    /// </summary>
    private int _yieldFrame;
    private bool _stepping;
    /// <summary>
    /// Set when a stop is asked for, or the body throws, during a step; IsRunning turns false at
    /// once, while disposal waits for the end of Step.
    /// </summary>
    private bool _stopPending;
    private bool _finished;

    internal Routine(EngineHost host, Behaviour? owner, IEnumerator body)
    {
        _host = host;
        Owner = owner;
        _stack.Add(body);
    }

    /// <summary>The component the routine belongs to; null for a host-owned routine.</summary>
    public Behaviour? Owner { get; }

    public bool IsRunning => !_finished && !_stopPending;

    public void Stop()
    {
        if (_finished)
        {
            return;
        }

        if (_stepping)
        {
            // The enumerator is inside MoveNext; it is disposed as soon as that returns.
            _stopPending = true;
            return;
        }

        Finish();
    }

    public void Dispose() => Stop();

    internal bool IsFinished => _finished;

    internal bool IsReady()
    {
        if (!IsRunning || _host.Time.FrameCount <= _yieldFrame)
        {
            return false;
        }

        switch (_wait)
        {
            case null:
                return true;
            case WaitSeconds w:
                // The tolerance absorbs rounding in the clock: a 0.5 second wait is over at
                // 0.4999995 elapsed, not a frame later.
                return _host.Time.ScaledTime - _waitStartScaled >= w.Seconds - 1e-6;
            case WaitRealSeconds w:
                return _host.Time.TimeSinceStart - _waitStartReal >= w.Seconds - 1e-6f;
            case WaitUntil w:
                try
                {
                    return w.Condition();
                }
                catch (Exception ex)
                {
                    _host.Log.Exception(ex);
                    Stop();
                    return false;
                }

            case Task t:
                // A faulted or cancelled task counts as completed too; its exception is not read
                // here.
                return t.IsCompleted;
            case IAsyncOperation op:
                return op.IsDone;
            case Routine r:
                return !r.IsRunning;
            default:
                return true;
        }
    }

    internal void Step()
    {
        if (!IsRunning)
        {
            return;
        }

        _stepping = true;
        Exception? failure = null;
        try
        {
            while (true)
            {
                IEnumerator top = _stack[^1];
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception ex)
                {
                    _host.Log.Exception(ex);
                    _stopPending = true;
                    failure = ex;
                    break;
                }

                if (_stopPending)
                {
                    break;
                }

                if (!moved)
                {
                    _stack.RemoveAt(_stack.Count - 1);
                    DisposeQuietly(top);
                    if (_stack.Count == 0)
                    {
                        _finished = true;
                        break;
                    }

                    continue;
                }

                object? yielded = top.Current;
                // A nested iterator starts in this same step, and when it ends the loop goes on
                // with its parent at once, so nesting adds no frames of its own.
                if (yielded is IEnumerator nested)
                {
                    _stack.Add(nested);
                    continue;
                }

                _wait = yielded;
                _yieldFrame = _host.Time.FrameCount;
                _waitStartScaled = _host.Time.ScaledTime;
                _waitStartReal = _host.Time.TimeSinceStart;
                break;
            }
        }
        finally
        {
            _stepping = false;
        }

        if (_stopPending || _finished)
        {
            Finish();
        }

        // Told only after Finish, so the owner's callback sees a routine that has already ended
        // and been forgotten.
        if (failure is not null && Owner is not null)
        {
            try
            {
                Owner.OnRoutineFailed(failure);
            }
            catch (Exception ex)
            {
                _host.Log.Exception(ex);
            }
        }
    }

    private void Finish()
    {
        // Set before disposal, so a Stop called from a finally block returns early instead of
        // disposing the stack again.
        _finished = true;
        _stopPending = false;
        _wait = null;
        // Innermost first, the order in which nested finally blocks unwind.
        for (int i = _stack.Count - 1; i >= 0; i--)
        {
            DisposeQuietly(_stack[i]);
        }

        _stack.Clear();
        Owner?.ForgetRoutine(this);
    }

    private void DisposeQuietly(IEnumerator enumerator)
    {
        if (enumerator is IDisposable disposable)
        {
            try
            {
                disposable.Dispose();
            }
            catch (Exception ex)
            {
                _host.Log.Exception(ex);
            }
        }
    }
}
