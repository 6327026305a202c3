/*
 * Plays one scripted answer against the transport's clock, first its headers and then its body.
 * The transport's tick asks NextEvent for the due time under the lock, then calls Fire without it:
 * the first Fire settles the header task, and later ones complete the read parked in Pending. A
 * body read whose step is already due returns at once; otherwise it parks and asks for a tick.
 * Tasks are completed after the lock is released, because their continuations run inline and may
 * call back in.
 */
using Engine.Net;

namespace Engine.Testing;

/// <summary>
/// One scripted answer being played: the status line at its time, then the body as a stream whose
/// reads complete when their step falls due. Every completion runs its continuation inline, on the
/// main thread inside the transport's tick. State is guarded by the transport's lock.
/// </summary>
internal sealed class ScriptedExchange
{
    private readonly ScriptedTransport _transport;
    private readonly ScriptedAnswer _answer;
    private readonly double _headersAt;
    private readonly TaskCompletionSource<WebExchange> _headers = new();
    private readonly Body _body;
    private bool _headersSent;

    public ScriptedExchange(ScriptedTransport transport, ScriptedAnswer answer, double sentAt)
    {
        _transport = transport;
        _answer = answer;
        // Counted from the send: sent at 2 s with a delay of 0.5 s gives 2.5 s.
        _headersAt = sentAt + answer.HeadersAfter;
        _body = new Body(this);
    }

    public Task<WebExchange> Headers => _headers.Task;

    /// <summary>When this exchange next has something to play, or null. Under the lock.</summary>
    public double? NextEvent()
    {
        if (!_headersSent)
        {
            return _answer.Silent ? null : _headersAt;
        }

        // Without a parked read there is no event, even if a chunk is overdue. Otherwise the tick
        // would fire it over and over without progress.
        return _body.Pending is null ? null : _body.ReadyAt();
    }

    /// <summary>
    /// Runs while the transport's clock reads as this event's due time, so TryRead judges by that
    /// time and not by the frame's.
    /// </summary>
    public void Fire()
    {
        bool sendHeaders;
        lock (_transport.Sync)
        {
            // Testing and setting the flag under one lock lets either Fire or CancelHeaders claim
            // the headers, not both.
            sendHeaders = !_headersSent;
            _headersSent = true;
        }

        if (!sendHeaders)
        {
            _body.FulfilPending();
        }
        else if (_answer.ConnectFailure is string failure)
        {
            _transport.Remove(this);
            _headers.TrySetException(ScriptedTransport.Unreachable(failure));
        }
        else
        {
            // The exchange stays registered with the transport from here until the body is
            // disposed.
            _headers.TrySetResult(new WebExchange(_answer.Status, _answer.StatusLine, _answer.Headers.ToArray(), _body));
        }
    }

    /// <summary>
    /// Does nothing once the headers are out; from then on, cancellation acts through the token
    /// given to each read.
    /// </summary>
    public void CancelHeaders()
    {
        bool waiting;
        lock (_transport.Sync)
        {
            waiting = !_headersSent;
            _headersSent = true;
        }

        if (waiting)
        {
            _transport.Remove(this);
            _headers.TrySetCanceled();
        }
    }

    private sealed class Body(ScriptedExchange exchange) : AnswerBodyStream
    {
        private int _step;
        private int _offset;
        /// <summary>
        /// Due time of the current step, null before the first TryRead. It builds up from the
        /// header time, not from when reads happen, so a late reader finds overdue chunks ready.
        /// </summary>
        private double? _nextAt;
        private bool _disposed;

        public (TaskCompletionSource<int> Source, Memory<byte> Buffer, CancellationTokenRegistration Registration)? Pending { get; private set; }

        private IReadOnlyList<ScriptedAnswer.Step> Steps => exchange._answer.Steps;

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var source = new TaskCompletionSource<int>();
            lock (exchange._transport.Sync)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                if (TryRead(buffer.Span, out int read, out Exception? failure))
                {
                    return failure is null ? ValueTask.FromResult(read) : ValueTask.FromException<int>(failure);
                }

                // The slot holds one read, so a reader must await each read before starting the
                // next.
                Pending = (source, buffer, default);
            }

            // Registered outside the lock because an already cancelled token runs CancelPending
            // right here.
            CancellationTokenRegistration registration = cancellationToken.Register(static b => ((Body)b!).CancelPending(), this);
            lock (exchange._transport.Sync)
            {
                // The read may have been completed or cancelled meanwhile; only the same, still
                // parked read takes the registration.
                if (Pending is { } pending && pending.Source == source)
                {
                    Pending = pending with { Registration = registration };
                }
            }

            exchange._transport.EnsureTicking();
            return new ValueTask<int>(source.Task);
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException("read the scripted body asynchronously");

        /// <summary>When a pending read can complete; null for a stall. Under the lock.</summary>
        public double? ReadyAt()
        {
            // Looks ahead without moving the cursor. With headers at 0.5 s and the first chunk
            // read, a 3 s wait before the next chunk gives 3.5 s.
            double at = _nextAt ?? exchange._headersAt;
            int i = _step;
            while (i < Steps.Count && Steps[i].Bytes is null)
            {
                at += Steps[i].Seconds;
                i++;
            }

            return i < Steps.Count || exchange._answer.End != ScriptedAnswer.Ending.Stall ? at : null;
        }

        public void FulfilPending()
        {
            TaskCompletionSource<int> source;
            int read;
            Exception? failure;
            CancellationTokenRegistration registration;
            lock (exchange._transport.Sync)
            {
                if (Pending is not { } pending || !TryRead(pending.Buffer.Span, out read, out failure))
                {
                    return;
                }

                (source, registration) = (pending.Source, pending.Registration);
                Pending = null;
            }

            // Disposing can wait for a cancel callback running on another thread, and that
            // callback needs the lock, so this must stay outside it.
            registration.Dispose();
            if (failure is null)
            {
                source.TrySetResult(read);
            }
            else
            {
                source.TrySetException(failure);
            }
        }

        protected override void Dispose(bool disposing)
        {
            TaskCompletionSource<int>? source;
            lock (exchange._transport.Sync)
            {
                _disposed = true;
                source = Pending?.Source;
                Pending = null;
            }

            exchange._transport.Remove(exchange);
            // Ends a read still parked at disposal, which no later tick would complete.
            source?.TrySetCanceled();
            base.Dispose(disposing);
        }

        private void CancelPending()
        {
            TaskCompletionSource<int>? source;
            lock (exchange._transport.Sync)
            {
                source = Pending?.Source;
                Pending = null;
            }

            source?.TrySetCanceled();
        }

        /// <summary>Plays what is due by now into <paramref name="buffer"/>; false when nothing is due yet. Under the lock.</summary>
        private bool TryRead(Span<byte> buffer, out int read, out Exception? failure)
        {
            read = 0;
            failure = null;
            double now = exchange._transport.Now;
            _nextAt ??= exchange._headersAt;
            while (_step < Steps.Count && Steps[_step].Bytes is null)
            {
                // The wait is spent even if its time has not come; the sum stays in _nextAt, so a
                // retry does not add it twice.
                _nextAt += Steps[_step].Seconds;
                _step++;
            }

            // The tolerance absorbs rounding in summed seconds: 0.1 + 0.2 comes out slightly above
            // 0.3 but counts as due at 0.3.
            if (_nextAt > now + 1e-9)
            {
                return false;
            }

            if (_step < Steps.Count)
            {
                ScriptedAnswer.Step step = Steps[_step];
                byte[] bytes = step.Bytes!;
                // A read never spans two chunks. A 100-byte chunk read into a 64-byte buffer gives
                // 64 bytes, then 36.
                read = Math.Min(buffer.Length, bytes.Length - _offset);
                bytes.AsSpan(_offset, read).CopyTo(buffer);
                _offset += read;
                if (_offset == bytes.Length)
                {
                    _offset = 0;
                    // A repeating step keeps the cursor in place, so the ending is never reached.
                    if (!step.Repeat)
                    {
                        _step++;
                    }
                }

                return true;
            }

            switch (exchange._answer.End)
            {
                case ScriptedAnswer.Ending.Stall:
                    return false;
                case ScriptedAnswer.Ending.Break:
                    failure = new IOException(exchange._answer.FailureText);
                    return true;
                default:
                    // Zero bytes without a failure is the end of the stream.
                    return true;
            }
        }
    }
}
