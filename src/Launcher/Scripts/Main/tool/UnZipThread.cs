using System.IO.Compression;
using Engine.Archives;

/// <summary>
/// Unpacks one zip archive held in memory into a folder, on whatever thread the creator runs it,
/// and reports the end only through the dispatcher. Exactly one callback per run: the finish method
/// with the archive's name, or the break callback (when set) when it stops early.
/// </summary>
public class UnZipThread
{
    private const int BufferSize = 2048;

    private string dirPath = "";
    private byte[]? bytes;
    private Action<string> finishMethod;
    private Action? extractbreake;
    public FunctionManagerL? functionManager;
    private string name;

    public UnZipThread(string name, byte[]? bytes, string dirpath, Action<string> finishMethod, Action? breakextract)
    {
        this.name = name;
        // Read on the creating thread, so a missing file fails here rather than on the worker.
        this.bytes = bytes ?? File.ReadAllBytes(name);
        dirPath = dirpath;
        this.finishMethod = finishMethod;
        extractbreake = breakextract;
    }

    /// <summary>Writes every entry in stored order.</summary>
    public void UnzipWithPath()
    {
        FunctionManagerL dispatcher = Dispatcher();
        try
        {
            using (var archive = new ZipArchive(new MemoryStream(TakeBytes(), writable: false), ZipArchiveMode.Read))
            {
                foreach (ZipArchiveEntry entry in archive.Entries)
                {
                    using Stream zipInStream = entry.Open();
                    if (!UnzipFile(entry, zipInStream, dirPath))
                    {
                        return;
                    }
                }
            }
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            Break(dispatcher, e);
            return;
        }
        finally
        {
            bytes = null;
        }

        Util.Log("UnzipWithPath");
        dispatcher.AddFunction(finishMethod, name);
    }

    /// <summary>Writes every entry except files the installed manifest and the remote description agree on.</summary>
    public void UnzipWithPath1()
    {
        FunctionManagerL dispatcher = Dispatcher();
        Util.Log(name);
        try
        {
            using var archive = new ZipArchive(new MemoryStream(TakeBytes(), writable: false), ZipArchiveMode.Read);
            // Look-ups ignore letter case and find the first of the names that match.
            var byName = new Dictionary<string, ZipArchiveEntry>(StringComparer.OrdinalIgnoreCase);
            foreach (ZipArchiveEntry entry in archive.Entries)
            {
                byName.TryAdd(entry.FullName, entry);
            }

            foreach (ZipArchiveEntry listed in archive.Entries)
            {
                ZipArchiveEntry entry = byName[listed.FullName];
                if (AlreadyInstalled(entry))
                {
                    continue;
                }

                using Stream zipInStream = entry.Open();
                if (!UnzipFile(entry, zipInStream, dirPath))
                {
                    return;
                }
            }
        }
        catch (Exception e) when (IsReadFailure(e))
        {
            Break(dispatcher, e);
            return;
        }

        Util.Log("UnzipWithPath1");
        dispatcher.AddFunction(finishMethod, name);
    }

    private bool UnzipFile(ZipArchiveEntry zip, Stream zipInStream, string dirPath)
    {
        string entryName = zip.FullName;
        if (entryName.Length == 0 || entryName.EndsWith('/'))
        {
            return true;
        }

        string target = dirPath + entryName;
        FileStream? file = null;
        try
        {
            if (!UnZipPaths.IsInside(dirPath, entryName))
            {
                throw new IOException("entry " + entryName + " would be written outside " + dirPath);
            }

            if (File.Exists(target))
            {
                File.Delete(target);
            }

            string? parent = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(parent) && !Directory.Exists(parent) && !File.Exists(parent))
            {
                Directory.CreateDirectory(parent);
            }

            file = new FileStream(target, FileMode.Create, FileAccess.Write);
            byte[] buffer = new byte[BufferSize];
            int read;
            var crc = new Crc32();
            while ((read = zipInStream.Read(buffer, 0, buffer.Length)) > 0)
            {
                file.Write(buffer, 0, read);
                crc.Append(buffer.AsSpan(0, read));
            }

            // The reader does not check what it inflated; damaged data must not pass for the file.
            if (crc.Value != zip.Crc32)
            {
                throw new InvalidDataException("entry " + entryName + " does not match its stored CRC-32");
            }

            file.Dispose();
            return true;
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            if (file is not null)
            {
                file.Dispose();
                // A cut-off file would later pass for the real one; leave no half of it behind.
                TryDelete(target);
            }

            Util.LogError(target + ":" + Util.Describe(e));
            if (extractbreake is not null)
            {
                functionManager!.AddFunction(extractbreake);
            }
            return false;
        }
    }

    private bool AlreadyInstalled(ZipArchiveEntry entry)
    {
        // Read on this thread: the caller keeps both records unchanged while the pass runs.
        GameData? data = GameData._instance;
        GameConfig? local = data?.localGameConfig;
        if (local?.md5file is not { Count: > 0 })
        {
            return false;
        }

        string dataPath = Util.DataPath;
        string relative = (dirPath + entry.FullName).Replace(dataPath, "");
        if (!UnZipPaths.IsPlainRelative(relative))
        {
            Util.LogWarning("not a plain relative name, not looked up in the manifest: " + relative);
            return false;
        }

        Md5File? l = local.md5file.FirstOrDefault(f => f.name == relative);
        Md5File? r = data!.remoteGameConfig?.md5file?.FirstOrDefault(f => f.name == relative);
        if (l is null || r is null || !File.Exists(dataPath + l.name) || l.md5 != r.md5)
        {
            return false;
        }

        Util.Log(relative + ":" + entry.Length + ":" + l.size);
        return true;
    }

    private FunctionManagerL Dispatcher()
    {
        return functionManager ?? throw new InvalidOperationException("functionManager must be set before an extraction runs");
    }

    private byte[] TakeBytes()
    {
        return bytes ?? throw new InvalidOperationException("this archive was already extracted; an instance serves one run");
    }

    private void Break(FunctionManagerL dispatcher, Exception e)
    {
        Util.LogError(name + ":" + Util.Describe(e));
        if (extractbreake is not null)
        {
            dispatcher.AddFunction(extractbreake);
        }
    }

    private static bool IsReadFailure(Exception e) => e is InvalidDataException or IOException or NotSupportedException;

    private static bool IsWriteFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or InvalidDataException or NotSupportedException or ArgumentException;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError(path + ":" + Util.Describe(e));
        }
    }
}
