using System.Collections;
using System.Text;
using Engine.Serialization.Json;
using Engine.Storage;
using static UpdateServices;

public partial class HotUpdate
{
    private static readonly UTF8Encoding s_utf8NoBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    internal void finish_update(string name)
    {
        GameConfig local = localGameConfig!;
        GameConfig target = tempGameConfig!;
        GameConfig description = remoteGameConfig!;
        InstalledSnapshot before = InstalledSnapshot.Of(local);

        bool advanced = false;
        if (name == "middleVersion")
        {
            local.middleVersion = target.middleVersion;
        }
        else
        {
            if (target.middleVersion > local.middleVersion)
            {
                local.middleVersion = target.middleVersion;
                if (description.lowVersion > local.lowVersion)
                {
                    local.lowVersion = description.lowVersion;
                }

                advanced = true;
            }
            else if (target.lowVersion >= local.lowVersion)
            {
                local.lowVersion = local.lowVersion + 1;
                advanced = true;
            }
        }

        MergeEntries(local, description);

        // Owned by the host, not the panel: the commit ends even while the panel is hidden.
        Host.StartRoutine(Guarded(WriteManifest(local, advanced, name, before)));
    }

    // A commit whose manifest is not written installs nothing: the versions and entries in memory go back to what the
    // disk says, so a retry in this process runs the step again as the next start would.
    private static void WriteOrRollBack(Action write, GameConfig local, InstalledSnapshot before)
    {
        try
        {
            write();
        }
        catch
        {
            before.Restore(local);
            throw;
        }
    }

    // The write waits for the disk (its flush can take a second on a busy one) and tens of thousands of entries
    // take a tenth of a second to serialise: off the frame. The flow waits for it and nothing changes the record
    // meanwhile; a failed write rolls the record back and ends the flow with its prompt.
    private IEnumerator WriteManifest(GameConfig local, bool advanced, string name, InstalledSnapshot before)
    {
        Task writing = Task.Run(() =>
        {
            StepProbe.Reached?.Invoke("writing manifest");
            WriteInstalledManifest(local);
        });
        yield return writing;
        WriteOrRollBack(() => writing.GetAwaiter().GetResult(), local, before);
        Committed(local, advanced, name);
    }

    /// <summary>The installed versions and entries as they were before a commit changed them.</summary>
    private sealed class InstalledSnapshot
    {
        private (int Big, int Middle, int Low) _versions;
        private List<(Md5File? Entry, string? Md5, long Size, int Priority, int Low, int High)> _entries = new();

        public static InstalledSnapshot Of(GameConfig local) => new()
        {
            _versions = (local.bigVersion, local.middleVersion, local.lowVersion),
            _entries = local.md5file.Select(e => ((Md5File?)e, e?.md5, e?.size ?? 0, e?.priority ?? 0, e?.lowver ?? 0, e?.highver ?? 0)).ToList(),
        };

        public void Restore(GameConfig local)
        {
            (local.bigVersion, local.middleVersion, local.lowVersion) = _versions;
            local.md5file.Clear();
            foreach ((Md5File? entry, string? md5, long size, int priority, int low, int high) in _entries)
            {
                if (entry is not null)
                {
                    (entry.md5, entry.size, entry.priority, entry.lowver, entry.highver) = (md5, size, priority, low, high);
                }

                local.md5file.Add(entry!);
            }
        }
    }

    private void Committed(GameConfig local, bool advanced, string name)
    {
        StepProbe.Reached?.Invoke("manifest written " + local.bigVersion + "." + local.middleVersion + "." + local.lowVersion);

        // Only once the manifest names the new version: a crash before this point finds the archive or parts again.
        if (name != "middleVersion")
        {
            deleteFile(name);
        }

        string installed = "update sucess:" + local.bigVersion + "." + local.middleVersion + "." + local.lowVersion;
        Util.Log(installed);
        Bridge.AppsFlyerPoint(installed);
        if (advanced && LoadDll.AssemblyTolvex is not null)
        {
            // The loaded game module cannot be replaced in this process: the new content needs a fresh start.
            ShowOneButtonPrompt(Text("21630"), _ => Host.Quit());
        }
        else
        {
            checkupdate();
        }

        // After the next step has started: its sweep leaves the parts still listed to this deletion.
        if (name == "")
        {
            DeleteExtractedParts();
        }
    }

    // One look-up table of the installed names, so a merge is linear in the entries of both manifests.
    private static void MergeEntries(GameConfig local, GameConfig description)
    {
        var byName = new Dictionary<string, Md5File>(local.md5file.Count, StringComparer.Ordinal);
        foreach (Md5File? entry in local.md5file)
        {
            if (entry?.name is not null)
            {
                byName.TryAdd(entry.name, entry);
            }
        }

        foreach (Md5File? entry in description.md5file)
        {
            if (entry is null)
            {
                Util.LogError("manifest entry skipped, it is empty");
                continue;
            }

            // Names from servers must stay inside the cache folder; a manifest naming "../x" is never kept.
            if (!UnZipPaths.IsPartName(entry.name))
            {
                Util.LogError("manifest entry skipped, its name is not a plain relative path: " + entry.name);
                continue;
            }

            if (!byName.TryGetValue(entry.name, out Md5File? installed))
            {
                local.md5file.Add(entry);
                byName.Add(entry.name, entry);
                continue;
            }

            installed.md5 = entry.md5;
            installed.size = entry.size;
            installed.priority = entry.priority;
            installed.lowver = local.lowVersion;
            installed.highver = local.bigVersion;
        }
    }

    // Written beside the target and renamed over it, so a crash mid-write keeps the older manifest whole.
    private static void WriteInstalledManifest(GameConfig local)
    {
        AtomicFile.Write(Util.DataPath + "version.json", s_utf8NoBom.GetBytes(JsonRecordMapper.ToJson(local)));
    }
}
