using System.Buffers;
using System.IO.Compression;

namespace Engine.Archives;

/// <summary>
/// Writes the entries of one archive under one target folder, checked: names by <see cref="EntryPath"/>, stated
/// sizes and the run's total below <see cref="SizeLimit"/>, each entry's bytes against its stated size and CRC-32.
/// A symbolic link inside the target is never followed: an entry below one is refused, and a link standing at an
/// entry's own path is replaced by the regular file. A file that fails is removed, not left half-written.
/// One writer serves one run on one thread; failures are thrown as <see cref="EntryWriteException"/>.
/// </summary>
public sealed class EntryWriter : IDisposable
{
    /// <summary>Extracted size from which an archive is refused: the counters are 32-bit signed.</summary>
    public const long SizeLimit = 2_147_483_648L;

    private readonly string _folder;
    private readonly string _root;
    private readonly int _bufferSize;
    private readonly int[]? _byteCounter;
    // Folders below the root known to be real folders, so each is looked at once per run.
    private readonly HashSet<string> _realFolders = new(StringComparer.Ordinal);
    // Full paths, without a closing separator, that no entry may land on or below.
    private readonly string[] _reserved;
    private byte[]? _buffer;
    private long _declared;

    /// <param name="folder">The target folder; entry names are appended to it as they stand.</param>
    /// <param name="bufferSize">Size of the one copy buffer the run rents.</param>
    /// <param name="byteCounter">When given, element 0 follows <see cref="Written"/>, for readers on other threads.</param>
    /// <param name="reserved">Files and folders under the target that belong to its owner (a manifest, a download
    /// folder): an entry at or below one is refused like a name that leaves the folder.</param>
    public EntryWriter(string folder, int bufferSize, int[]? byteCounter = null, IEnumerable<string>? reserved = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentOutOfRangeException.ThrowIfLessThan(bufferSize, 1);
        _folder = folder;
        _root = EntryPath.RootOf(folder);
        _bufferSize = bufferSize;
        _byteCounter = byteCounter;
        _reserved = reserved is null ? [] : reserved.Select(r => Path.TrimEndingDirectorySeparator(Path.GetFullPath(r))).ToArray();
    }

    /// <summary>Bytes written by this run so far.</summary>
    public long Written { get; private set; }

    /// <summary>
    /// The full path of an entry, or <see cref="ExtractStatus.UnsafeEntryName"/> for a name the rule refuses and for
    /// an entry at or below a symbolic link to a folder.
    /// </summary>
    public string Resolve(string storedName, out bool isFolder)
    {
        if (!EntryPath.TryResolve(_folder, storedName, out string target, out isFolder))
        {
            throw new EntryWriteException(ExtractStatus.UnsafeEntryName, "entry " + storedName + " would be written outside " + _folder);
        }

        if (IsReserved(target))
        {
            throw new EntryWriteException(ExtractStatus.UnsafeEntryName, "entry " + storedName + " would be written over " + _folder + "'s own files");
        }

        RefuseLinksUpTo(isFolder ? Path.TrimEndingDirectorySeparator(target) : Path.GetDirectoryName(target)!);
        return target;
    }

    private bool IsReserved(string target)
    {
        StringComparison comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string path = Path.TrimEndingDirectorySeparator(target);
        foreach (string reserved in _reserved)
        {
            if (string.Equals(path, reserved, comparison)
                || (path.Length > reserved.Length && path.StartsWith(reserved, comparison) && path[reserved.Length] == Path.DirectorySeparatorChar))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Counts an entry's stated size toward the run's total: <see cref="ExtractStatus.TooLarge"/> once the total
    /// reaches <see cref="SizeLimit"/>. Admit every entry before writing the first to refuse a bomb whole.
    /// </summary>
    public void Admit(ZipArchiveEntry entry)
    {
        RefuseEncrypted(entry);
        long length = entry.Length;
        if (length < 0 || length >= SizeLimit - _declared)
        {
            throw new EntryWriteException(ExtractStatus.TooLarge, $"entry {entry.FullName} takes the archive to {SizeLimit} bytes or more");
        }

        _declared += length;
    }

    /// <summary>Makes a folder entry's folder (and those above it).</summary>
    public void CreateFolder(string target)
    {
        string folder = Path.TrimEndingDirectorySeparator(target);
        if (folder.Length < _root.Length)
        {
            return;
        }

        RefuseLinksUpTo(folder);
        CreateFolders(folder);
    }

    /// <summary>Writes a file entry at <paramref name="target"/> (a path from <see cref="Resolve"/>), replacing what is there.</summary>
    public void Write(ZipArchiveEntry entry, string target)
    {
        RefuseEncrypted(entry);
        Stream input;
        try
        {
            input = entry.Open();
        }
        catch (InvalidDataException ex)
        {
            throw new EntryWriteException(ExtractStatus.DamagedArchive, "entry " + entry.FullName + " cannot be read: " + ex.Message, ex);
        }
        catch (NotSupportedException ex)
        {
            throw new EntryWriteException(ExtractStatus.Unsupported, "entry " + entry.FullName + " uses an unsupported method: " + ex.Message, ex);
        }

        using (input)
        {
            Write(entry, input, target);
        }
    }

    /// <summary>As <see cref="Write(ZipArchiveEntry, string)"/>, from the entry's stream that the caller opened.</summary>
    public void Write(ZipArchiveEntry entry, Stream input, string target)
    {
        RefuseEncrypted(entry);
        string parent = Path.GetDirectoryName(target)!;
        RefuseLinksUpTo(parent);
        CreateFolders(parent);
        FileStream output = Create(target);
        bool done = false;
        try
        {
            using (output)
            {
                Copy(entry, input, output);
            }

            done = true;
        }
        finally
        {
            if (!done)
            {
                // A cut-off or damaged file would later pass for the real one.
                TryDelete(target);
            }
        }
    }

    public void Dispose()
    {
        if (_buffer is not null)
        {
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = null;
        }
    }

    private static void RefuseEncrypted(ZipArchiveEntry entry)
    {
        if (entry.IsEncrypted)
        {
            // Its bytes cannot be read as they are; they would only fail the checksum.
            throw new EntryWriteException(ExtractStatus.Unsupported, "entry " + entry.FullName + " is encrypted, which is not supported");
        }
    }

    private void Copy(ZipArchiveEntry entry, Stream input, FileStream output)
    {
        byte[] buffer = _buffer ??= ArrayPool<byte>.Shared.Rent(_bufferSize);
        long stated = entry.Length;
        var crc = new Crc32();
        long entryBytes = 0;
        while (true)
        {
            int read;
            try
            {
                // A full buffer per write: an inflating stream hands out little at a time.
                read = input.ReadAtLeast(buffer.AsSpan(0, _bufferSize), _bufferSize, throwOnEndOfStream: false);
            }
            catch (InvalidDataException ex)
            {
                throw new EntryWriteException(ExtractStatus.ChecksumMismatch, "entry " + entry.FullName + " is damaged: " + ex.Message, ex);
            }

            if (read == 0)
            {
                break;
            }

            entryBytes += read;
            if (entryBytes > stated || Written + read >= SizeLimit)
            {
                // More than the directory states: the size checks made before writing would not hold.
                throw new EntryWriteException(ExtractStatus.ChecksumMismatch, $"entry {entry.FullName} holds more than its stated {stated} bytes");
            }

            crc.Append(buffer.AsSpan(0, read));
            try
            {
                output.Write(buffer, 0, read);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new EntryWriteException(ExtractStatus.WriteFailed, output.Name + ": " + ex.Message, ex);
            }

            Written += read;
            if (_byteCounter is not null)
            {
                Volatile.Write(ref _byteCounter[0], (int)Written);
            }
        }

        if (entryBytes != stated || crc.Value != entry.Crc32)
        {
            throw new EntryWriteException(ExtractStatus.ChecksumMismatch, $"entry {entry.FullName} does not match its stated size and CRC-32");
        }
    }

    private FileStream Create(string target)
    {
        try
        {
            FileAttributes existing = Lstat(target);
            if ((int)existing != -1)
            {
                if ((existing & (FileAttributes.Directory | FileAttributes.ReparsePoint)) == FileAttributes.Directory)
                {
                    throw new IOException("a folder stands at " + target);
                }

                // Removes a link itself, never what it points to.
                File.Delete(target);
            }

            // Exclusive creation does not follow a link that appeared meanwhile; unbuffered, as the copy buffer is the buffer.
            return new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new EntryWriteException(ExtractStatus.WriteFailed, target + ": " + ex.Message, ex);
        }
    }

    /// <summary>Refuses the entry when <paramref name="folder"/> or a folder between it and the root is a symbolic link.</summary>
    private void RefuseLinksUpTo(string folder)
    {
        var below = new List<string>();
        for (string? f = folder; f is not null && f.Length >= _root.Length && !_realFolders.Contains(f); f = Path.GetDirectoryName(f))
        {
            below.Add(f);
        }

        for (int i = below.Count - 1; i >= 0; i--)
        {
            FileAttributes attributes = Lstat(below[i]);
            if ((int)attributes == -1)
            {
                // Missing from here down: this run makes the rest.
                return;
            }

            if ((attributes & FileAttributes.ReparsePoint) != 0)
            {
                throw new EntryWriteException(ExtractStatus.UnsafeEntryName, below[i] + " is a symbolic link; nothing is written through it");
            }

            if ((attributes & FileAttributes.Directory) != 0)
            {
                _realFolders.Add(below[i]);
            }
        }
    }

    private void CreateFolders(string folder)
    {
        if (_realFolders.Contains(folder))
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new EntryWriteException(ExtractStatus.WriteFailed, folder + ": " + ex.Message, ex);
        }

        for (string? f = folder; f is not null && f.Length >= _root.Length && _realFolders.Add(f); f = Path.GetDirectoryName(f))
        {
        }
    }

    // The entry itself, not what a link at it points to; -1 when nothing is there.
    private static FileAttributes Lstat(string path)
    {
        var info = new FileInfo(path);
        return info.Attributes;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The failure already tells the caller the archive must be extracted again.
        }
    }
}
