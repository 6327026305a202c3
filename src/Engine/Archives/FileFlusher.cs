using Engine.Storage;

namespace Engine.Archives;

/// <summary>
/// Flushes the files of one extraction on pool threads while the next entries are written, so the device works
/// while the archive is read. At most a few flushes are in flight; the writer waits for a free one rather than
/// queue without bound. <see cref="Finish"/> waits for every flush and tells whether all of them succeeded.
/// </summary>
internal sealed class FileFlusher
{
    private readonly SemaphoreSlim _slots;
    private readonly List<Task> _flushes = new();
    private volatile string? _failure;

    public FileFlusher()
    {
        _slots = new SemaphoreSlim(Math.Clamp(Environment.ProcessorCount, 2, 8));
    }

    /// <summary>The first failed flush, once one failed.</summary>
    public string? Failure => _failure;

    /// <summary>Starts flushing <paramref name="path"/>, once a slot is free.</summary>
    public void Add(string path)
    {
        _slots.Wait();
        _flushes.Add(Task.Run(() =>
        {
            try
            {
                DiskFlush.FlushFile(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _failure ??= ex.Message;
            }
            finally
            {
                _slots.Release();
            }
        }));
    }

    /// <summary>Waits for every flush started; true when all of them put their file on the disk.</summary>
    public bool Finish()
    {
        Task.WaitAll(_flushes);
        _flushes.Clear();
        return _failure is null;
    }
}
