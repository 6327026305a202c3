using System.Globalization;
using Engine.Diagnostics;
using Engine.Serialization.Json;

public partial class HotUpdate
{
    private void OnUpdateMiddleResource()
    {
        DeleteStaleParts();
        RunDetached(MiddleStepRoutine(), "middle step");
    }

    private void downloadfile(StreamConfig gameConfig)
    {
        RunDetached(DownloadParts(gameConfig), "middle step download");
    }

    private async Task MiddleStepRoutine()
    {
        string folder = StepFolderUrl();
        string description = await DownLoadManager.Instance.DownloadData(folder + "version.json");
        remoteGameConfig = JsonRecordMapper.FromJson<GameConfig>(description)
            ?? throw new InvalidDataException("the step's version.json holds no record: " + folder);
        string partList = await DownLoadManager.Instance.DownloadData(folder + "zipfile.json");
        Bridge.AppsFlyerPoint("Ready to download");
        StreamConfig parts = JsonRecordMapper.FromJson<StreamConfig>(partList)
            ?? throw new InvalidDataException("the step's zipfile.json holds no record: " + folder);
        if (localGameConfig!.lowVersion < remoteGameConfig.lowVersion)
        {
            // The parts' requests start in a frame of their own, not on top of the two answers' handling.
            await Host.NextFrame();
            downloadfile(parts);
        }
        else
        {
            finish_update("middleVersion");
        }
    }

    private async Task DownloadParts(StreamConfig gameConfig)
    {
        string url = StepFolderUrl();
        Util.LogError("downloadfile:" + url);
        Util.Log("network state: " + (int)Host.Network.Current);

        // Part names become file names under the cache folder: refuse the whole list before anything changes.
        foreach (Md5File? part in gameConfig.md5file)
        {
            UnZipPaths.RequirePartName(part);
        }

        size = 0;
        tempsize = 0;
        foreach (Md5File part in gameConfig.md5file)
        {
            if (!zips.Contains(part.name!))
            {
                zips.Add(part.name!);
            }

            size += part.size;
        }

        string store = PartFolder();
        if (!Directory.Exists(store))
        {
            Directory.CreateDirectory(store);
        }

        Bridge.AppsFlyerPoint("downloading");
        await DownLoadManager.Instance.DownLoad(gameConfig, url, store, updateSlider3);

        SetSpeedLineShown(false);
        size = gameConfig.uncompresssize;
        tempsize = 0;
        unzip_finish("");
    }

    private string StepFolderUrl()
    {
        return GameData.Instance.m_load_assets_url + "/" + Plain(localGameConfig!.bigVersion) + "/" + Plain(tempGameConfig!.middleVersion) + "/";
    }

    // The cache folder already ends in "/", so the doubled separator is read as one.
    private string PartFolder()
    {
        return Util.DataPath + "/download/" + tempGameConfig!.middleVersion.ToString(CultureInfo.InvariantCulture) + "/";
    }

    /// <summary>Runs a step's routine without its caller waiting; a failure ends it with a log entry only.</summary>
    internal void RunDetached(Task routine, string what)
    {
        // The failure may end the routine on a pool thread, where another host or none is current; the prompt
        // that tells the player goes back to the main thread.
        LogStream log = Host.Log;
        SynchronizationContext? main = SynchronizationContext.Current;
        routine.ContinueWith(
            t =>
            {
                Exception failure = t.Exception!.GetBaseException();
                log.Error(what + " ended: " + Util.Describe(failure));
                main?.Post(_ => FlowFailed(failure), null);
            },
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
