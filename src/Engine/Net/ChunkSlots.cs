namespace Engine.Net;

/// <summary>
/// Chunks a transfer may have posted and not yet seen delivered. One waiter (the transfer's reader);
/// it resumes on the pool, or inline where the whole transfer runs on the main thread.
/// </summary>
internal sealed class ChunkSlots(int count, bool resumeInline)
{
    private readonly Lock _lock = new();
    private int _free = count;
    private TaskCompletionSource? _waiter;

    public Task WaitAsync(CancellationToken token)
    {
        TaskCompletionSource waiter;
        lock (_lock)
        {
            if (_free > 0)
            {
                _free--;
                return Task.CompletedTask;
            }

            waiter = _waiter = new TaskCompletionSource(resumeInline ? TaskCreationOptions.None : TaskCreationOptions.RunContinuationsAsynchronously);
        }

        return WaitForReleaseAsync(waiter, token);
    }

    public void Release()
    {
        TaskCompletionSource? waiter;
        lock (_lock)
        {
            waiter = _waiter;
            _waiter = null;
            if (waiter is null)
            {
                _free++;
            }
        }

        // A waiting reader takes the released slot itself.
        if (waiter is null)
        {
            return;
        }

        if (!resumeInline)
        {
            waiter.TrySetResult();
            return;
        }

        InlineResume.Run(() => waiter.TrySetResult());
    }

    private static async Task WaitForReleaseAsync(TaskCompletionSource waiter, CancellationToken token)
    {
        using (token.Register(static w => ((TaskCompletionSource)w!).TrySetCanceled(), waiter))
        {
            await waiter.Task.ConfigureAwait(false);
        }
    }
}
