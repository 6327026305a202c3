namespace Engine.Storage;

/// <summary>
/// Puts written files on the disk, several at a time: each flush mostly waits for the device, and flushes in
/// parallel share its journal commits. Only the files named are flushed, never the rest of the file system, so
/// a large download about to be deleted beside them costs nothing.
/// </summary>
public static class DiskFlush
{
    /// <summary>Flushes each of <paramref name="paths"/> to the disk; a missing file is skipped.</summary>
    public static void FlushFiles(IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 2, 8) };
        Parallel.ForEach(paths, options, FlushFile);
    }

    private static void FlushFile(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }

        // Writable, as some platforms flush only through a handle that may write.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        file.Flush(flushToDisk: true);
    }
}
