using System.Globalization;
using System.IO.Compression;
using Engine.Archives;
using Engine.Hosting;
using Engine.Storage;
using static UpdateServices;

public partial class HotUpdate
{
    // The archive the running worker extracts; set before it starts, read by it alone.
    private string extractName = "";

    // Flushes the files of every part of the running middle step: a part's last files are still being flushed while
    // the next part is written; the last part's worker waits for all of them before the commit is queued.
    private FileFlusher? partFlusher;
    private bool extractLast;

    private void unzip_finish(string name)
    {
        Util.LogError(name);
        if (name == "")
        {
            Bridge.AppsFlyerPoint("unziping");
            partFlusher = new FileFlusher();
        }
        else
        {
            tempsize += Volatile.Read(ref progress2[0]);
            Volatile.Write(ref progress2[0], 0);
            zips.Remove(name);
            downloadPath.Add(PartFolder() + name);
            Util.LogError(Text("20826") + name);
        }

        if (zips.Count > 0)
        {
            ExtractAsset(PartFolder() + zips[0]);
            return;
        }

        finish_update("");

        // Unlinking a package of large parts takes a noticeable part of a second: not on the frame loop.
        // Parts a quit leaves behind are swept when the next step starts.
        string[] parts = downloadPath.ToArray();
        downloadPath.Clear();
        Task.Run(() =>
        {
            foreach (string path in parts)
            {
                try
                {
                    deleteFile(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Util.LogError("deleteFile(): " + path + ": " + e.Message);
                }
            }
        });
        Bridge.AppsFlyerPoint("unzip down");
    }

    private void ExtractAsset(string path)
    {
        uncompress = true;
        ShowStatus(FormatText("20825"));
        m_path = Util.DataPath;
        zippath = path;
        Util.Log(m_path + "::" + path);
        extractName = zips[0];
        extractLast = zips.Count == 1;
        partFlusher ??= new FileFlusher();
        new Thread(decompressFunc1) { IsBackground = true, Name = "extract " + extractName }.Start();
    }

    private void decompressFunc1()
    {
        FileFlusher flusher = partFlusher!;
        int status = Extract(zippath, null, flusher);
        Util.Log("decompress result: " + status);

        // After a failure too: the files must not be written again while a flush still holds them.
        if ((status != ExtractStatus.Success || extractLast) && !flusher.Finish())
        {
            Util.LogError("flush after extraction: " + flusher.Failure);
            status = ExtractStatus.WriteFailed;
        }

        if (status == ExtractStatus.Success)
        {
            StepProbe.Reached?.Invoke("extracted " + extractName);
            functionManager!.AddFunction(Guarded(unzip_finish), extractName);
        }
        else
        {
            functionManager!.AddFunction(Guarded(extractbreak));
        }
    }

    private void decompressFunc3()
    {
        int status = Extract(m_delete_path, null);
        if (status == ExtractStatus.Success)
        {
            StepProbe.Reached?.Invoke("extracted " + Path.GetFileName(m_delete_path));
            functionManager!.AddFunction(Guarded(finish_update), m_delete_path!);
        }
        else
        {
            Util.Log("decompress result: " + status);
            functionManager!.AddFunction(Guarded(extractbreak));
        }
    }

    /// <summary>
    /// Extracts the archive and puts every extracted file on the disk before the commit: the manifest must never
    /// name files a power cut could lose. Each file is flushed while the next ones are written; with a
    /// <paramref name="shared"/> flusher the caller waits for the flushes, else this call does.
    /// </summary>
    private int Extract(string? path, byte[]? archive, FileFlusher? shared = null)
    {
        try
        {
            if (StepProbe.Extractor is { } probe)
            {
                int probed = probe(path, m_path!, progress, archive, archive?.Length ?? 0, progress2, null);
                return probed == ExtractStatus.Success && path is not null && !FlushToDisk(path) ? ExtractStatus.WriteFailed : probed;
            }

            int status = shared is not null
                ? ArchiveExtractor.Extract(path, m_path!, progress, archive, archive?.Length ?? 0, progress2, null, UnZipPaths.Reserved(m_path!), shared)
                : ArchiveExtractor.Extract(path, m_path!, progress, archive, archive?.Length ?? 0, progress2, null, UnZipPaths.Reserved(m_path!), flushToDisk: true);
            if (status == ExtractStatus.WriteFailed)
            {
                Util.LogError("extraction or flush failed: " + path);
            }

            return status;
        }
        catch (Exception e)
        {
            // A worker must end with its one callback, whatever went wrong.
            Util.LogError("extraction failed: " + Util.Describe(e));
            return 0;
        }
    }

    /// <summary>
    /// Puts the archive's extracted files on the disk from the worker, after an extractor set by a test ran, several
    /// at a time. The archive itself is not flushed, nor anything else: it is deleted after the
    /// commit (a flush of the whole file system would write it out too). False when that failed,
    /// which fails the extraction, since a manifest must never name files that a power cut could lose.
    /// </summary>
    private bool FlushToDisk(string archivePath)
    {
        try
        {
            var targets = new List<string>();
            using (var zip = ZipFile.OpenRead(archivePath))
            {
                foreach (ZipArchiveEntry entry in zip.Entries)
                {
                    if (EntryPath.TryResolve(m_path!, entry.FullName, out string target, out bool isFolder) && !isFolder)
                    {
                        targets.Add(target);
                    }
                }
            }

            DiskFlush.FlushFiles(targets);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or AggregateException)
        {
            Util.LogError("flush after extraction: " + Util.Describe(e));
            return false;
        }
    }

    private void extractbreak()
    {
        // A middle part that does not extract is fetched again on the next pass; a low archive stays and is verified again.
        if (uncompress && zippath != "")
        {
            deleteFile(zippath);
        }

        ShowTwoButtonPrompt(Text("21494"), "", _ => CheckVersion());
    }

    /// <summary>
    /// Deletes part files left in the part folders of middle versions already installed: a process that
    /// ends between a middle commit and its clean-up would otherwise leave a whole package on disk for good.
    /// </summary>
    private void DeleteStaleParts()
    {
        // A step started by a middle step's commit runs before that step deletes its parts: they stay its to delete.
        SweepInstalledDownloads(localGameConfig, downloadPath, EngineHost.Current.Environment.PersistentDataPath);
    }

    /// <summary>
    /// Deletes what downloads of installed versions left behind: the part files of installed middle versions and
    /// the low archives of installed low versions. Runs at start-up, once the installed manifest is known, and
    /// when a step starts; the deletions run off the frame loop.
    /// </summary>
    internal static void SweepInstalledDownloads(GameConfig? installed, IEnumerable<string> owned, string persistentPath)
    {
        if (installed is null || installed.middleVersion < 0)
        {
            return;
        }

        string root = Util.DataPath + "/download/";
        int middle = installed.middleVersion;
        int low = installed.lowVersion;
        string big = Plain(installed.bigVersion);
        var keep = new HashSet<string>(owned.Select(Path.GetFullPath), StringComparer.Ordinal);
        var log = EngineHost.Current.Log;
        Task.Run(() =>
        {
            try
            {
                if (Directory.Exists(root))
                {
                    foreach (string folder in Directory.GetDirectories(root))
                    {
                        if (int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out int version) && version <= middle)
                        {
                            DeleteAll(Directory.GetFiles(folder).Where(f => !keep.Contains(Path.GetFullPath(f))), log);
                        }
                    }
                }

                // "76.4.zip" is the archive that brought low version 4 of big version 76.
                if (Directory.Exists(persistentPath))
                {
                    DeleteAll(Directory.GetFiles(persistentPath, big + ".*.zip").Where(f => IsInstalledArchive(Path.GetFileName(f), big, low)), log);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error("stale downloads: " + e.Message);
            }

            log.Info("stale downloads swept");
        });
    }

    private static bool IsInstalledArchive(string name, string big, int low)
    {
        string number = name[(big.Length + 1)..^".zip".Length];
        return int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int version) && version <= low;
    }

    private static void DeleteAll(IEnumerable<string> files, Engine.Diagnostics.LogStream log)
    {
        foreach (string file in files)
        {
            log.Info("deleteFile(): " + file);
            File.Delete(file);
        }
    }

    private void deleteFile(string name)
    {
        Util.Log("deleteFile(): " + name);
        if (name != "" && File.Exists(name))
        {
            File.Delete(name);
        }
    }
}
