using System.IO.Compression;

namespace Engine.Archives;

/// <summary>
/// Unpacks a whole zip archive into a folder on the calling (worker) thread. The archive is
/// checked as a whole before the first byte is written: every name must stay inside the target
/// and the stated sizes must stay below 2 GiB, because the counters are 32-bit. The entries go through
/// the checked <see cref="EntryWriter"/>.
/// </summary>
public static class ArchiveExtractor
{
    /// <summary>Extracted size from which an archive is refused: the counters are 32-bit signed.</summary>
    public const long SizeLimit = EntryWriter.SizeLimit;

    private const int BufferSize = 81920;

    /// <summary>
    /// Called on the extracting thread with each file's target path once that file is written; unset
    /// outside tests, which use it to stop a process at a known point inside an extraction.
    /// </summary>
    internal static Action<string>? EntryWritten;

    /// <summary>
    /// Extracts the archive at <paramref name="archivePath"/>, or the first <paramref name="byteCount"/>
    /// bytes of <paramref name="archiveBytes"/> (exactly one of the two), into <paramref name="targetFolder"/>.
    /// <paramref name="entryCounter"/>[0] counts entries done and <paramref name="byteCounter"/>[0] bytes
    /// written; both start at 0 and may be read from any thread while this runs.
    /// </summary>
    /// <returns><see cref="ExtractStatus.Success"/> (1), or one of the other <see cref="ExtractStatus"/> codes.</returns>
    public static int Extract(string? archivePath, string targetFolder, int[] entryCounter, byte[]? archiveBytes, int byteCount, int[] byteCounter, string? password)
    {
        return Extract(archivePath, targetFolder, entryCounter, archiveBytes, byteCount, byteCounter, password, null);
    }

    /// <summary>
    /// As the other overload; besides, an entry that would land on or below one of <paramref name="reserved"/> (files
    /// and folders under the target that its owner keeps for itself) refuses the archive as an unsafe name.
    /// </summary>
    public static int Extract(string? archivePath, string targetFolder, int[] entryCounter, byte[]? archiveBytes, int byteCount, int[] byteCounter, string? password,
        IEnumerable<string>? reserved)
    {
        return Extract(archivePath, targetFolder, entryCounter, archiveBytes, byteCount, byteCounter, password, reserved, flushToDisk: false);
    }

    /// <summary>
    /// As the other overloads; with <paramref name="flushToDisk"/>, each file is also flushed to the disk on a pool
    /// thread once written, while the next entries are written, and the call returns only after every flush ended:
    /// <see cref="ExtractStatus.Success"/> then means every extracted file is on the disk, and a failed flush is
    /// <see cref="ExtractStatus.WriteFailed"/>.
    /// </summary>
    public static int Extract(string? archivePath, string targetFolder, int[] entryCounter, byte[]? archiveBytes, int byteCount, int[] byteCounter, string? password,
        IEnumerable<string>? reserved, bool flushToDisk)
    {
        return Extract(archivePath, targetFolder, entryCounter, archiveBytes, byteCount, byteCounter, password, reserved, flushToDisk ? new FileFlusher() : null, ownsFlusher: true);
    }

    /// <summary>
    /// As the other overloads; each file, once written, is handed to <paramref name="flusher"/>, which may be shared by
    /// the extractions of several archives. The call does not wait for those flushes: the caller calls
    /// <see cref="FileFlusher.Finish"/> before it relies on the files (also after a failure, before it touches them).
    /// A flush of an earlier archive that failed makes this one <see cref="ExtractStatus.WriteFailed"/>.
    /// </summary>
    public static int Extract(string? archivePath, string targetFolder, int[] entryCounter, byte[]? archiveBytes, int byteCount, int[] byteCounter, string? password,
        IEnumerable<string>? reserved, FileFlusher flusher)
    {
        ArgumentNullException.ThrowIfNull(flusher);
        return Extract(archivePath, targetFolder, entryCounter, archiveBytes, byteCount, byteCounter, password, reserved, flusher, ownsFlusher: false);
    }

    private static int Extract(string? archivePath, string targetFolder, int[] entryCounter, byte[]? archiveBytes, int byteCount, int[] byteCounter, string? password,
        IEnumerable<string>? reserved, FileFlusher? flusher, bool ownsFlusher)
    {
        if ((archivePath is null) == (archiveBytes is null)
            || string.IsNullOrEmpty(targetFolder)
            || entryCounter is not { Length: > 0 }
            || byteCounter is not { Length: > 0 }
            || (archiveBytes is not null && (byteCount < 0 || byteCount > archiveBytes.Length)))
        {
            return ExtractStatus.InvalidArguments;
        }

        if (password is not null)
        {
            return ExtractStatus.Unsupported;
        }

        Volatile.Write(ref entryCounter[0], 0);
        Volatile.Write(ref byteCounter[0], 0);
        if (!targetFolder.EndsWith('/'))
        {
            targetFolder += "/";
        }

        Stream source;
        try
        {
            source = archiveBytes is not null
                ? new MemoryStream(archiveBytes, 0, byteCount, writable: false)
                : new FileStream(archivePath!, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ExtractStatus.ArchiveUnreadable;
        }

        using (source)
        {
            ZipArchive archive;
            try
            {
                archive = new ZipArchive(source, ZipArchiveMode.Read, leaveOpen: false);
            }
            catch (InvalidDataException)
            {
                return ExtractStatus.DamagedArchive;
            }
            catch (IOException)
            {
                return ExtractStatus.ArchiveUnreadable;
            }

            using (archive)
            {
                return new ExtractionRun(archive, targetFolder, entryCounter, byteCounter, reserved, flusher, ownsFlusher && flusher is not null).Run();
            }
        }
    }
}
