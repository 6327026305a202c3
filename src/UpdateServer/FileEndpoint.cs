/*
 * Answers each request from the served folder, or with the fault its switches ask for. HandleAsync
 * counts the request as working and AnswerAsync decides the answer in a fixed order: waits, method
 * check, forced status, endless body, redirect, then path and range. A GET that gets through all
 * of these is copied out by SendAsync. Switches come from the path's own behaviour if it has one,
 * but the request log, transfers, byte totals and phase counts go to the run's behaviour. Each
 * Phase call is undone in a finally, because IsQuiet relies on the sums returning to zero.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace UpdateServer;

/// <summary>
/// Serves the files under one folder with GET and HEAD, honouring single byte ranges. The body is
/// copied by our own loop, so the fault switches can cut, stall or pace it at any byte.
/// </summary>
internal sealed class FileEndpoint(string root, ServerBehavior runBehavior, ConcurrentDictionary<string, ServerBehavior> paths, CancellationToken stopping)
{
    private const int ChunkSize = 64 * 1024;

    /// <summary>
    /// The trailing separator makes the prefix test in Resolve match whole folder names:
    /// "/srv/data/" does not accept "/srv/database/x".
    /// </summary>
    private readonly string _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;

    // What a link inside the root points to counts, not the name it has there.
    private readonly string _realRoot = Path.TrimEndingDirectorySeparator(RealPath.Of(root) ?? Path.GetFullPath(root)) + Path.DirectorySeparatorChar;

    public async Task HandleAsync(HttpContext context)
    {
        runBehavior.Phase(working: 1, held: 0);
        try
        {
            await AnswerAsync(context);
        }
        finally
        {
            runBehavior.Phase(working: -1, held: 0);
        }
    }

    private async Task AnswerAsync(HttpContext context)
    {
        HttpRequest request = context.Request;
        HttpResponse response = context.Response;
        string? rangeHeader = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        // Logged before any wait or refusal, so held and rejected requests are listed too. TrimEnd
        // drops the space left when there is no Range header.
        runBehavior.Requests.Enqueue($"{request.Method} {request.Path} {rangeHeader}".TrimEnd());
        // A path's own behaviour replaces the run's switches as a whole. If the run is throttled
        // and the path's entry sets only a stall, that path is not throttled.
        ServerBehavior behavior = paths.TryGetValue(request.Path.Value ?? string.Empty, out ServerBehavior? own) ? own : runBehavior;
        Task? hold = behavior.HoldUntil;
        // The token ends only this request's wait; the shared hold task goes on for other requests
        // waiting on it.
        if (hold is not null && !await WaitAsync(context, hold.WaitAsync))
        {
            return;
        }

        int delay = behavior.FirstByteDelayMs;
        if (delay > 0 && !await WaitAsync(context, token => Task.Delay(delay, token)))
        {
            return;
        }

        bool isHead = HttpMethods.IsHead(request.Method);
        if (!isHead && !HttpMethods.IsGet(request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }

        if (behavior.FailStatus > 0)
        {
            response.StatusCode = behavior.FailStatus;
            response.ContentType = "text/plain";
            await response.WriteAsync("error body that must not be stored", context.RequestAborted);
            return;
        }

        // HEAD passes on to the normal answer, since it has no body to make endless.
        if (behavior.EndlessBody && !isHead)
        {
            await SendEndlessAsync(context);
            return;
        }

        string? redirect = behavior.RedirectTo;
        // The target path itself is let through; otherwise a client following the redirect would
        // be sent round again.
        if (redirect is not null && request.Path.Value != redirect)
        {
            response.StatusCode = StatusCodes.Status302Found;
            response.Headers.Location = redirect;
            await response.WriteAsync("moved", context.RequestAborted);
            return;
        }

        string? path = Resolve(request.Path.Value);
        if (path is null || !File.Exists(path))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        // Read and cleared in one atomic step, so two GETs at the same moment cannot both get the
        // substitute. HEAD leaves it in place.
        string? substitute = isHead ? null : Interlocked.Exchange(ref behavior.SubstituteOnce, null);
        long length = new FileInfo(path).Length;
        response.Headers.AcceptRanges = "bytes";
        response.ContentType = "application/octet-stream";
        // Needs a value here because Parse, which sets it, is skipped when ranges are ignored.
        bool satisfiable = true;
        ByteRange? range = behavior.IgnoreRange ? null : ByteRange.Parse(rangeHeader, length, out satisfiable);
        if (range is not null && !satisfiable)
        {
            response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            response.Headers.ContentRange = $"bytes */{length}";
            return;
        }

        long first = range?.First ?? 0;
        long count = range?.Length ?? length;
        if (range is ByteRange r)
        {
            response.StatusCode = StatusCodes.Status206PartialContent;
            // Only the header moves: for bytes 10-19 of 100 and a shift of 5 it states "bytes
            // 15-24/100", while the body still starts at byte 10.
            long shift = Interlocked.Read(ref behavior.ContentRangeShift);
            response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {r.First + shift}-{r.Last + shift}/{length}");
        }

        if (isHead)
        {
            if (!behavior.OmitContentLengthOnHead)
            {
                response.ContentLength = count;
            }

            return;
        }

        response.ContentLength = count;
        string requestId = request.Headers["X-Request-Id"].ToString();
        var transfer = new ServedTransfer(request.Path.Value ?? string.Empty, first, count, substitute is not null)
        {
            RequestId = requestId.Length > 0 ? requestId : null,
        };
        // Queued before the handlers run and the first byte goes out. The finally below completes
        // Ended even when sending throws or the connection is cut.
        runBehavior.Transfers.Enqueue(transfer);
        try
        {
            runBehavior.OnTransferStarted(transfer);
            await SendAsync(context, behavior, substitute ?? path, first, count, transfer);
        }
        finally
        {
            transfer.End();
        }
    }

    // False when the client leaves or the server stops first.
    private async Task<bool> WaitAsync(HttpContext context, Func<CancellationToken, Task> wait)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        // Moves the request from working to held, so the client still waiting for headers is
        // matched in IsQuiet's held count.
        runBehavior.Phase(working: -1, held: 1);
        try
        {
            await wait(cancel.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        finally
        {
            runBehavior.Phase(working: 1, held: -1);
        }
    }

    private async Task SendEndlessAsync(HttpContext context)
    {
        context.Response.ContentType = "application/octet-stream";
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        byte[] zeros = new byte[ChunkSize];
        try
        {
            // Leaves only by an exception from the write. The request stays counted as working
            // throughout, so the run is not quiet meanwhile.
            while (true)
            {
                await context.Response.Body.WriteAsync(zeros, cancel.Token);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException)
        {
            // The client left, as it must.
        }
    }

    private async Task SendAsync(HttpContext context, ServerBehavior behavior, string path, long first, long count, ServedTransfer transfer)
    {
        // The switches are read once, so a change made during the body affects later requests
        // only.
        long rate = Interlocked.Read(ref behavior.ThrottleBytesPerSecond);
        var clock = Stopwatch.StartNew();
        long stallAt = Interlocked.Read(ref behavior.StallAfterBytes);
        long closeAt = Interlocked.Read(ref behavior.CloseAfterBytes);
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        using CancellationTokenRegistration cutting = transfer.CutToken.Register(context.Abort);
        // A buffer size of 1 turns off FileStream's own buffering; the loop already reads in large
        // chunks.
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous);
        file.Position = first;
        byte[] buffer = new byte[ChunkSize];
        long sent = 0;
        while (sent < count)
        {
            // The limit is the distance to the nearest of body end, stall and close. With 200000
            // bytes to send and a close at 100000, full reads take 65536, then 34464, then the
            // limit is 0 and the cut follows. A point at or beyond the body's length is not
            // reached, as the loop ends first.
            long limit = count - sent;
            if (stallAt >= 0)
            {
                limit = Math.Min(limit, stallAt - sent);
            }

            if (closeAt >= 0)
            {
                limit = Math.Min(limit, closeAt - sent);
            }

            if (limit <= 0)
            {
                // Pushes out the headers and bytes written so far, so the client has them before
                // the cut or silence, even at point 0.
                await context.Response.Body.FlushAsync(cancel.Token);
                if (closeAt >= 0 && sent >= closeAt)
                {
                    context.Abort();
                    return;
                }

                // Not counted as held: the headers are already out, so the client no longer awaits
                // them.
                runBehavior.Phase(working: -1, held: 0);
                try
                {
                    // The empty continuation absorbs the cancellation, so a stall ends with a
                    // plain return instead of an exception.
                    await Task.Delay(Timeout.Infinite, cancel.Token).ContinueWith(_ => { }, TaskScheduler.Default);
                }
                finally
                {
                    runBehavior.Phase(working: 1, held: 0);
                }

                return;
            }

            // Without the minimum of 1, a rate of 10 would give 10 / 20 = 0, and an empty read
            // looks like the end of the file.
            if (rate > 0)
            {
                // Small slices keep a paced body smooth: about twenty writes a second.
                limit = Math.Min(limit, Math.Max(1, rate / 20));
            }

            int read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, limit)), cancel.Token);
            if (read == 0)
            {
                return;
            }

            await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), cancel.Token);
            sent += read;
            transfer.Add(read);
            runBehavior.BytesServed.AddOrUpdate(context.Request.Path.Value ?? string.Empty, read, (_, before) => before + read);
            if (rate > 0)
            {
                // Measured from the start of the body, so time spent writing is not added to the
                // pause. At 1000 bytes a second, 50 bytes are due at 50 ms; if 20 ms have passed,
                // it waits 30.
                TimeSpan due = TimeSpan.FromSeconds((double)sent / rate) - clock.Elapsed;
                if (due > TimeSpan.Zero)
                {
                    runBehavior.Phase(working: -1, held: 0);
                    try
                    {
                        await Task.Delay(due, cancel.Token);
                    }
                    finally
                    {
                        runBehavior.Phase(working: 1, held: 0);
                    }
                }
            }
        }
    }

    private string? Resolve(string? requestPath)
    {
        // The ".." check below splits on '/' only, so backslashes, separators on Windows, are
        // refused first. GetFullPath would throw on a null character.
        if (string.IsNullOrEmpty(requestPath) || requestPath.Contains('\\') || requestPath.Contains('\0'))
        {
            return null;
        }

        // With its leading slash the path would count as rooted, and Path.Combine would drop the
        // root.
        string relative = requestPath.TrimStart('/');
        if (relative.Split('/').Any(segment => segment == ".."))
        {
            return null;
        }

        string full = Path.GetFullPath(Path.Combine(_root, relative));
        if (!full.StartsWith(_root, StringComparison.Ordinal))
        {
            return null;
        }

        // A symbolic link inside the root that leads out of it is refused like a path that does.
        string? real = RealPath.Of(full);
        // Returns the resolved path, so the caller opens the target that was checked, not the
        // link's name.
        return real is not null && real.StartsWith(_realRoot, StringComparison.Ordinal) ? real : null;
    }
}
