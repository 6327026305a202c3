using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>
/// Puts written files on the disk, several at a time: each flush mostly waits for the device, and flushes in
/// parallel share its journal commits. Only the files named are flushed, never the rest of the file system, so
/// a large download about to be deleted beside them costs nothing.
/// </summary>
public static partial class DiskFlush
{
    private const int ReadOnly = 0;
    private const int CloseOnExec = 0x80000;

    /// <summary>Flushes each of <paramref name="paths"/> to the disk; a missing file is skipped.</summary>
    public static void FlushFiles(IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 2, 8) };
        Parallel.ForEach(paths, options, FlushFile);
    }

    /// <summary>Flushes one file to the disk; a missing file is skipped.</summary>
    public static void FlushFile(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            FlushOnLinux(path);
            return;
        }

        if (!File.Exists(path))
        {
            return;
        }

        // Writable, as some platforms flush only through a handle that may write.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        file.Flush(flushToDisk: true);
    }

    /// <summary>
    /// A read-only descriptor is all fsync needs; opened directly, it is not refused by the advisory lock the
    /// runtime takes on a file another stream of this process still holds.
    /// </summary>
    private static void FlushOnLinux(string path)
    {
        int fd = Open(path, ReadOnly | CloseOnExec);
        if (fd < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            if (error == 2)
            {
                // ENOENT: nothing to flush.
                return;
            }

            throw new IOException($"{path}: cannot be opened to flush it (errno {error})");
        }

        try
        {
            if (FSync(fd) != 0)
            {
                throw new IOException($"{path}: flush failed (errno {Marshal.GetLastPInvokeError()})");
            }
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
