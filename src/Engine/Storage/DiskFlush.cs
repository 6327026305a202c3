using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>
/// Puts written files on the disk at the least cost: one flush of a whole file system where the platform has
/// one (Linux), else the files one by one, several at a time.
/// </summary>
public static partial class DiskFlush
{
    private const int ReadOnly = 0;
    private const int CloseOnExec = 0x80000;

    /// <summary>
    /// Flushes everything written to the file system that holds <paramref name="folder"/>. False where the
    /// platform has no such flush, or when it failed: then flush the files themselves.
    /// </summary>
    public static bool FlushFileSystem(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        int fd = Open(folder, ReadOnly | CloseOnExec);
        if (fd < 0)
        {
            return false;
        }

        try
        {
            return SyncFs(fd) == 0;
        }
        finally
        {
            _ = Close(fd);
        }
    }

    /// <summary>Flushes each of <paramref name="paths"/> to the disk, several at a time; a missing file is skipped.</summary>
    public static void FlushFiles(IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);

        // Each flush mostly waits for the device: a few in parallel keep its queue full.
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

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    private static partial int SyncFs(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
