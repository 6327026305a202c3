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
    private EntryWriter? writer;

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
        Extract(skipInstalled: false, "UnzipWithPath");
    }

    /// <summary>Writes every entry except files the installed manifest and the remote description agree on.</summary>
    public void UnzipWithPath1()
    {
        Util.Log(name);
        Extract(skipInstalled: true, "UnzipWithPath1");
    }

    private void Extract(bool skipInstalled, string doneLog)
    {
        FunctionManagerL dispatcher = Dispatcher();
        try
        {
            using var archive = new ZipArchive(new MemoryStream(TakeBytes(), writable: false), ZipArchiveMode.Read);
            using EntryWriter entries = writer = OpenWriter(archive);
            foreach (ZipArchiveEntry entry in skipInstalled ? FirstOfEachName(archive) : archive.Entries)
            {
                if (skipInstalled && AlreadyInstalled(entry))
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
        catch (Exception e)
        {
            // Whatever stops the pass (a damaged archive, a refused size, a fault), the caller hears of it once.
            Break(dispatcher, e);
            return;
        }
        finally
        {
            bytes = null;
            writer = null;
        }

        Util.Log(doneLog);
        dispatcher.AddFunction(finishMethod, name);
    }

    // The directory's order, each entry looked up again by its name with letter case ignored: of names that
    // differ at most in case, the first is the one written each time.
    private static IEnumerable<ZipArchiveEntry> FirstOfEachName(ZipArchive archive)
    {
        var byName = new Dictionary<string, ZipArchiveEntry>(StringComparer.OrdinalIgnoreCase);
        foreach (ZipArchiveEntry entry in archive.Entries)
        {
            byName.TryAdd(entry.FullName, entry);
        }

        return archive.Entries.Select(listed => byName[listed.FullName]);
    }

    private bool UnzipFile(ZipArchiveEntry zip, Stream zipInStream, string dirPath)
    {
        string entryName = EntryName(zip);
        if (entryName.Length == 0 || entryName.EndsWith('/'))
        {
            return true;
        }

        string target = dirPath + entryName;
        try
        {
            EntryWriter entries = writer ?? throw new InvalidOperationException("an entry is written only during a pass");
            // The shared writer refuses names and links that lead out of the folder, replaces a file already
            // there, checks sizes and the CRC-32, and leaves no half of a failed file behind.
            entries.Write(zip, zipInStream, entries.Resolve(zip.FullName, out _));
            return true;
        }
        catch (Exception e)
        {
            Util.LogError(target + ":" + Util.Describe(e));
            if (extractbreake is not null)
            {
                functionManager!.AddFunction(extractbreake);
            }
            return false;
        }
    }

    // Every stated size counts before the first file is written, so an archive that would pass 2 GiB writes nothing.
    private EntryWriter OpenWriter(ZipArchive archive)
    {
        var entries = new EntryWriter(dirPath, BufferSize, reserved: UnZipPaths.Reserved(Util.DataPath));
        try
        {
            foreach (ZipArchiveEntry entry in archive.Entries)
            {
                entries.Admit(entry);
            }
        }
        catch
        {
            entries.Dispose();
            throw;
        }

        return entries;
    }

    // Backslashes count as separators, as in every archive name this system reads.
    private static string EntryName(ZipArchiveEntry entry) => entry.FullName.Replace('\\', '/');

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
        string relative = (dirPath + EntryName(entry)).Replace(dataPath, "");
        if (!UnZipPaths.IsPlainRelative(relative))
        {
            Util.LogWarning("not a plain relative name, not looked up in the manifest: " + relative);
            return false;
        }

        // A manifest may hold null entries (the mapper reads "[null]"); they name no file and are passed over.
        Md5File? l = local.md5file.FirstOrDefault(f => f is not null && f.name == relative);
        Md5File? r = data!.remoteGameConfig?.md5file?.FirstOrDefault(f => f is not null && f.name == relative);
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
}
