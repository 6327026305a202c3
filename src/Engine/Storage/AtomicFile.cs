namespace Engine.Storage;

/// <summary>
/// Writes a whole file so that a reader sees either the old content or the new, never a part: the bytes go
/// to a temporary file beside the target, reach the disk, and the temporary file is then renamed over it.
/// </summary>
public static class AtomicFile
{
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    // Unique to this process, so two processes never share a temporary file, yet stable, so a test can
    // occupy the name; within the process the gates below keep two writers of one target apart.
    private static readonly string s_processToken = Guid.NewGuid().ToString("N")[..12];
    private static readonly object[] s_gates = CreateGates(16);

    /// <summary>The temporary file that a write of <paramref name="path"/> by this process goes through.</summary>
    public static string TemporaryPath(string path)
    {
        string full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + s_processToken + ".tmp");
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>.</summary>
    /// <param name="createFolder">False: a missing folder is a <see cref="DirectoryNotFoundException"/> naming the path.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false, bool createFolder = true)
    {
        byte[] copy = bytes.ToArray();
        Write(path, stream => stream.Write(copy), ownerOnly, createFolder);
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with what <paramref name="write"/> puts into the stream it is given
    /// (readable and seekable). When it throws, the old file stays as it was and the exception reaches the caller.
    /// </summary>
    /// <param name="createFolder">False: a missing folder is a <see cref="DirectoryNotFoundException"/> naming the path.</param>
    public static void Write(string path, Action<FileStream> write, bool ownerOnly = false, bool createFolder = true)
    {
        Commit(path, write, ownerOnly, overwrite: true, createFolder);
    }

    /// <summary>
    /// Writes <paramref name="path"/> only if nothing is there yet, with the same guarantee. False when a file was
    /// already there (another writer may have won the race): that file is left as it is.
    /// </summary>
    public static bool CreateNew(string path, Action<FileStream> write, bool ownerOnly = false)
    {
        return Commit(path, write, ownerOnly, overwrite: false, createFolder: true);
    }

    private static bool Commit(string path, Action<FileStream> write, bool ownerOnly, bool overwrite, bool createFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(write);
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        if (!createFolder)
        {
            if (!Directory.Exists(folder))
            {
                throw new DirectoryNotFoundException($"Could not find a part of the path '{full}'.");
            }
        }
        else if (ownerOnly && !OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder, OwnerOnlyFolder);
        }
        else
        {
            Directory.CreateDirectory(folder);
        }

        string temp = TemporaryPath(full);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnlyFile;
        }

        lock (s_gates[(uint)StringComparer.Ordinal.GetHashCode(full) % (uint)s_gates.Length])
        {
            try
            {
                if (ownerOnly)
                {
                    // A temporary file left by a crash keeps the mode it was made with; start afresh.
                    File.Delete(temp);
                }

                using (var stream = new FileStream(temp, options))
                {
                    write(stream);
                    // On disk before the rename, so a power cut cannot leave an empty file in the old one's place.
                    stream.Flush(flushToDisk: true);
                }

                if (overwrite)
                {
                    File.Move(temp, full, overwrite: true);
                    return true;
                }

                try
                {
                    // Linked into place without overwriting: of two racing creators exactly one wins.
                    File.Move(temp, full, overwrite: false);
                    return true;
                }
                catch (IOException) when (File.Exists(full))
                {
                    return false;
                }
            }
            finally
            {
                TryDelete(temp);
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only a leftover beside the target; the next write of it starts afresh.
        }
    }

    private static object[] CreateGates(int count)
    {
        var gates = new object[count];
        for (int i = 0; i < count; i++)
        {
            gates[i] = new object();
        }

        return gates;
    }
}
