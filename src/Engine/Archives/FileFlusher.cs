using Engine.Storage;

namespace Engine.Archives;

/// <summary>
/// Flushes the files of one or more extractions on pool threads while the next entries are written, so the device
/// works while the archive is read. At most a few flushes are in flight; the writer waits for a free one rather than
/// queue without bound. <see cref="Finish"/> waits for every flush and tells whether all of them succeeded. Files
/// are added from one thread at a time.
/// </summary>
public sealed class FileFlusher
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
        _flushes.RemoveAll(t => t.IsCompleted);
        _flushes.Add(Task.Run(() =>
        {
            try
            {
                DiskFlush.FlushFile(path);
            }
            catch (Exception ex)
            {
                // Whatever stopped the flush, the file is not known to be on the disk: the caller is told at Finish.
                _failure ??= path + ": " + ex.Message;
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
