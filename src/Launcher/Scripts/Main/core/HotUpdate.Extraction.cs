using System.Globalization;
using System.IO.Compression;
using Engine.Archives;
using Engine.Hosting;
using static UpdateServices;

public partial class HotUpdate
{
    // The archive the running worker extracts; set before it starts, read by it alone.
    private string extractName = "";

    private void unzip_finish(string name)
    {
        Util.LogError(name);
        if (name == "")
        {
            Bridge.AppsFlyerPoint("unziping");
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
        new Thread(decompressFunc1) { IsBackground = true, Name = "extract " + extractName }.Start();
    }

    private void decompressFunc1()
    {
        int status = Extract(zippath, null);
        Util.Log("decompress result: " + status);
        if (status == ExtractStatus.Success)
        {
            FlushToDisk(zippath, null);
            StepProbe.Reached?.Invoke("extracted " + extractName);
            functionManager!.AddFunction(unzip_finish, extractName);
        }
        else
        {
            functionManager!.AddFunction(extractbreak);
        }
    }

    private void decompressFunc3()
    {
        int status = Extract(null, bytes);
        if (status == ExtractStatus.Success)
        {
            FlushToDisk(null, bytes);
            StepProbe.Reached?.Invoke("extracted " + Path.GetFileName(m_delete_path));
            functionManager!.AddFunction(ArchiveCommitted, m_delete_path!);
        }
        else
        {
            Util.Log("decompress result: " + status);
            functionManager!.AddFunction(extractbreak);
        }
    }

    // The archive's bytes are no longer needed once it is extracted; a 200 MB array should not outlive the step.
    private void ArchiveCommitted(string path)
    {
        bytes = null;
        finish_update(path);
    }

    private int Extract(string? path, byte[]? archive)
    {
        try
        {
            return StepProbe.Extractor is { } probe
                ? probe(path, m_path!, progress, archive, archive?.Length ?? 0, progress2, null)
                : ArchiveExtractor.Extract(path, m_path!, progress, archive, archive?.Length ?? 0, progress2, null, UnZipPaths.Reserved(m_path!));
        }
        catch (Exception e)
        {
            // A worker must end with its one callback, whatever went wrong.
            Util.LogError("extraction failed: " + Util.Describe(e));
            return 0;
        }
    }

    /// <summary>
    /// Puts the extracted files (and a middle part itself) on the disk from the worker. The commit then
    /// makes the manifest durable on the main thread, and that sync would otherwise wait for all of it there.
    /// </summary>
    private void FlushToDisk(string? archivePath, byte[]? archive)
    {
        try
        {
            using Stream source = archive is not null ? new MemoryStream(archive, writable: false) : File.OpenRead(archivePath!);
            using var zip = new ZipArchive(source, ZipArchiveMode.Read);
            foreach (ZipArchiveEntry entry in zip.Entries)
            {
                if (EntryPath.TryResolve(m_path!, entry.FullName, out string target, out bool isFolder) && !isFolder)
                {
                    Sync(target);
                }
            }

            if (archivePath is not null)
            {
                Sync(archivePath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Only a head start for the commit's own sync; nothing depends on it.
            Util.Log("flush after extraction: " + e.Message);
        }
    }

    private static void Sync(string path)
    {
        if (File.Exists(path))
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            file.Flush(flushToDisk: true);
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
