using System.Collections;
using System.Numerics;
using Engine.Hosting;
using Engine.Net;
using Engine.Serialization.Json;
using Engine.Storage;

/// <summary>
/// The start-up manager on the root object "main": reads the save file, selects the channel, applies the saved
/// display settings, reconciles the cache folder with the installed application and opens the update panel.
/// Other parts reach the scene's resource manager and text tables through its instance.
/// </summary>
public class GameManagerL : Behaviour
{
    private const string ManifestName = "version.json";
    private const string MaskPath = "GUI/UICamera/2dobject/mask_cam";
    private const string CameraPath = "GUI/UICamera";
    private const float NotchQuotient = 1.98f;

    public SceneObject? updatego;
    public static GameManagerL? _instance;
    public ConfigManagerLoadr? ConfigManager;
    public ResourcesManagerL? ResourcesManager;

    private Routine? m_checkVersion;

    /// <summary>The reconciliation routine once started; it stops after opening the panel or on a failure.</summary>
    internal Routine? ReconcileRoutine => m_checkVersion;

    protected override void OnWake()
    {
        _instance = this;
    }

    protected override void OnStart()
    {
        SetSysName();
        try
        {
            Init();
        }
        catch (KeyNotFoundException e)
        {
            // Settings without the build's channel row: the player is told rather than left on the background.
            StartUpFailed(e, HotUpdate.UpdateStoppedText, Init);
        }

        LiuHaiScreen();
    }

    public void SetSysName()
    {
        ConfigData.m_sys_language = Host.Environment.SystemLanguage;
    }

    public void Init()
    {
        // Touches the saved-team dictionary type once, as the save file's reader expects it to be loaded.
        _ = new OldSaveDataDictionary<int, team>().GetType();
        GameData data = GameData.Instance;
        data.load();
        data.setlanguage();
        Host.Display.SleepTimeout = -1;
        ChannelSet();
        save_data account = data.m_save_data;
        if (account.m_fps >= 2)
        {
            account.m_fps = 1;
        }

        Util.set_fps(account.m_fps);
        Util.set_screen(account.m_resoultion);
        Host.Display.SetQualityLevel(account.m_quality, true);
        m_checkVersion = StartRoutine(CheckVersion());
    }

    public void ChannelSet()
    {
        GameData data = GameData.Instance;
        Channel channel = Channelselect.Instance.channel;
        data.switch_channel(channel);
        data.is_Apple = channel is Channel.AppleChina or Channel.AppleGlobal;
        if (!data.is_Apple)
        {
            return;
        }

        data.which_big_server = MtaK4vL._instance?.getCountry() == data.the_const_region ? 0 : 1;
        if (data.m_save_datas.Count > 0)
        {
            string region = data.m_save_datas[0].region ?? string.Empty;
            if (region.Length != 0)
            {
                data.which_big_server = region == "china" ? 0 : 1;
            }

            Util.Log("bigregion" + region);
        }
    }

    /// <summary>Keeps the UI clear of the notch on tall iPhone screens.</summary>
    public void LiuHaiScreen()
    {
        SceneObject? mask = Object.Find(MaskPath);
        if (Host.Environment.Platform != PlatformKind.IPhonePlayer)
        {
            mask?.SetActive(false);
            return;
        }

        var resolution = Host.Display.CurrentResolution;
        float width = resolution.Width, height = resolution.Height;
        if (MathF.Max(width, height) / MathF.Min(width, height) < NotchQuotient)
        {
            return;
        }

        if (Object.Find(CameraPath)?.GetComponent<UICamera>() is { } camera)
        {
            camera.rect = new Vector4(0.04f, camera.rect.Y, 0.96f, camera.rect.W);
        }

        mask?.SetActive(true);
    }

    public void setlanguage()
    {
        GameData.Instance.setlanguage();
    }

    /// <summary>Opens the update panel, which starts the update flow; an open panel stays as it is.</summary>
    public void checkVersion()
    {
        SceneObject panel = updatego ?? throw new InvalidOperationException("The start-up manager has no update panel.");
        panel.SetActive(true);
    }

    private IEnumerator CheckVersion()
    {
        WebRequest www = WebRequest.Get(Util.AppContentPath() + ManifestName);
        string error;
        string body;
        try
        {
            www.Send();
            yield return www;
            error = www.Error;
            body = www.Text;
        }
        finally
        {
            www.Dispose();
        }

        if (!string.IsNullOrEmpty(error))
        {
            Util.Log(error);
            PackagedFilesFailed(new FileNotFoundException("The packaged " + ManifestName + " cannot be read: " + error));
            yield break;
        }

        GameData data = GameData.Instance;
        GameConfig packaged;
        try
        {
            packaged = JsonRecordMapper.FromJson<GameConfig>(body)
                ?? throw new InvalidDataException("The packaged " + ManifestName + " holds no manifest.");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException)
        {
            PackagedFilesFailed(e);
            yield break;
        }

        Channel channel = Channelselect.Instance.channel;
        if (channel is Channel.Steam or Channel.TAPPC)
        {
            data.localGameConfig = packaged;
        }
        else
        {
            data.remoteResConfig = packaged;
        }

        Reconcile(data);

        // A process that ended between a commit and its clean-up left that step's downloads behind.
        HotUpdate.SweepInstalledDownloads(data.localGameConfig, [], Host.Environment.PersistentDataPath);
        StartUp();
    }

    private static void Reconcile(GameData data)
    {
        string cache = Util.DataPath;
        string cacheManifest = cache + ManifestName;
        if (!Directory.Exists(cache) || !File.Exists(cacheManifest))
        {
            return;
        }

        try
        {
            GameConfig? cached = JsonRecordMapper.FromJson<GameConfig>(Util.ReadFile(cacheManifest));
            if (cached?.md5file == null)
            {
                if (Directory.Exists(cache))
                {
                    Directory.Delete(cache, recursive: true);
                }

                Util.Log("Delete hot file done: " + cache);
                data.localGameConfig = FreshInstalled();
            }
            else if ((data.localGameConfig = cached).bigVersion != data.AppVersion)
            {
                DeleteReplacedFiles(cached, data.remoteResConfig, cache);
                cached.bigVersion = Channelselect.Instance.mResVer;
                cached.middleVersion = 1;
                cached.lowVersion = 1;
                Util.WriteFile(cacheManifest, JsonRecordMapper.ToJson(cached));
            }
        }
        catch (Exception e)
        {
            Util.LogWarning("The cache manifest cannot be reconciled, so it is rebuilt from the packaged one: " + Util.Describe(e));
            Recover(data, cache, cacheManifest);
        }
    }

    /// <summary>Removes the cached files the new application brings in another version; the walk re-examines the entry that moves up.</summary>
    private static void DeleteReplacedFiles(GameConfig cached, GameConfig packaged, string cache)
    {
        List<Md5File> entries = cached.md5file;
        for (int i = 0; i < entries.Count;)
        {
            Md5File entry = entries[i];
            Md5File? shipped = packaged.md5file?.Find(m => m.name == entry.name);
            if (shipped == null || shipped.md5 == entry.md5)
            {
                i++;
                continue;
            }

            string name = entry.name ?? string.Empty;
            if (!UnZipPaths.IsPlainRelative(name))
            {
                // A name that would leave the cache folder deletes nothing and keeps its entry.
                Util.LogError("Not a plain file name in the cache manifest, skipped: " + name);
                i++;
                continue;
            }

            string path = cache + name;
            if (File.Exists(path))
            {
                File.Delete(path);
            }

            Util.Log("Delete hot file done: " + path);
            entries.RemoveAt(i);
        }
    }

    private static void Recover(GameData data, string cache, string cacheManifest)
    {
        GameConfig packaged = data.remoteResConfig;
        GameConfig installed = data.localGameConfig ?? new GameConfig();
        installed.bigVersion = packaged.bigVersion;
        installed.lowVersion = packaged.lowVersion;
        installed.middleVersion = packaged.middleVersion;
        installed.themd5 = packaged.themd5;
        var present = new List<Md5File>();
        foreach (Md5File entry in packaged.md5file ?? [])
        {
            string name = entry.name ?? string.Empty;
            if (!UnZipPaths.IsPlainRelative(name))
            {
                Util.LogError("Not a plain file name in the packaged manifest, skipped: " + name);
                continue;
            }

            if (File.Exists(cache + name))
            {
                present.Add(entry);
            }
        }

        installed.md5file = present;
        data.localGameConfig = installed;
        Util.WriteFile(cacheManifest, JsonRecordMapper.ToJson(installed));
    }

    /// <summary>
    /// Drops the cache as a damaged manifest is dropped at start-up: the cache folder goes (its log folder stays, the
    /// log writes there) and the installed versions are the fresh ones, so the steps fetch the files again.
    /// </summary>
    internal static void ForgetDamagedCache()
    {
        string cache = Util.DataPath;
        Util.LogError("the installed game files are damaged; the cache is dropped: " + cache);
        if (Directory.Exists(cache))
        {
            foreach (string entry in Directory.EnumerateFileSystemEntries(cache))
            {
                if (Path.GetFileName(entry) == "Log")
                {
                    continue;
                }

                if (Directory.Exists(entry))
                {
                    Directory.Delete(entry, recursive: true);
                }
                else
                {
                    File.Delete(entry);
                }
            }
        }

        GameData.Instance.localGameConfig = FreshInstalled();
    }

    private static GameConfig FreshInstalled() => new()
    {
        bigVersion = Channelselect.Instance.mResVer,
        middleVersion = 1,
        lowVersion = 1,
        themd5 = null,
        md5file = new List<Md5File>(),
    };

    private void StartUp()
    {
        if (TryPrepareTextsAndPrompts(() => m_checkVersion = StartRoutine(CheckVersion())))
        {
            checkVersion();
        }
    }

    private bool _prepared;

    // Once per process: a retry after a failed start-up finds the packages, the tables and the prompts ready.
    private void PrepareTextsAndPrompts()
    {
        if (_prepared)
        {
            return;
        }

        ResourcesManagerL resources = ResourcesManager
            ?? throw new InvalidOperationException("The start-up manager has no resource manager.");
        resources.Init();
        ConfigManagerLoadr tables = ConfigManager
            ?? throw new InvalidOperationException("The start-up manager has no text tables.");
        tables.init();
        root_guil ui = root_guil._instance
            ?? throw new InvalidOperationException("The scene has no UI root.");
        ui.init();
        _prepared = true;
    }

    /// <summary>The English texts of the last-resort prompt: the tables that hold the player's language are what failed.</summary>
    internal const string DamagedPackagesRetry = "Retry";

    internal const string DamagedPackagesQuit = "Quit";

    internal static string DamagedPackagesMessage(string detail) =>
        "The game's installed files are damaged, so it cannot start: " + detail
        + " Reinstall the game, then start it again.";

    // The prompt box and its texts come from the packaged asset packages; when those cannot be read the scene has no
    // way to ask, so the platform's own message box does, in English. Retry reads the packaged files again; quit, or
    // no one there to answer (no display), quits.
    private bool TryPrepareTextsAndPrompts(Action retryStep)
    {
        try
        {
            PrepareTextsAndPrompts();
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or FormatException)
        {
            Util.LogError("the start-up stopped: the texts and prompts cannot be loaded: " + Util.Describe(e));
            // A package opened from a file since replaced must be opened again from the new one.
            ResourcesManager?.Clear();
            string detail = e.Message.ReplaceLineEndings(" ").Trim();
            var prompt = new Engine.Hosting.NativePrompt(AppConst.GameTitle, DamagedPackagesMessage(detail), [DamagedPackagesRetry, DamagedPackagesQuit]);
            if (Host.ShowNativePrompt(prompt) == 0)
            {
                retryStep();
            }
            else
            {
                Host.Quit();
            }

            return false;
        }
    }

    // Without its packaged manifest the application cannot tell what it has installed: the player is told, in the
    // tables' language, instead of being left on the background; retry reads the packaged files again.
    private void PackagedFilesFailed(Exception failure)
    {
        StartUpFailed(failure, HotUpdate.DamagedGameFilesText, () => m_checkVersion = StartRoutine(CheckVersion()));
    }

    private void StartUpFailed(Exception failure, string textId, Action retryStep)
    {
        Util.LogError("the start-up stopped: " + Util.Describe(failure));
        if (!TryPrepareTextsAndPrompts(() =>
            {
                try
                {
                    retryStep();
                }
                catch (KeyNotFoundException e)
                {
                    StartUpFailed(e, textId, retryStep);
                }
            }))
        {
            return;
        }

        string Text(string id) => ConfigManager?.get_t_language(id) ?? id;
        root_guil dialogs = root_guil._instance ?? throw new InvalidOperationException("The scene has no UI root.");
        dialogs.show_resource_tishi_dialog_box(Text(textId), retry =>
        {
            if (!retry)
            {
                Host.Quit();
                return;
            }

            try
            {
                retryStep();
            }
            catch (KeyNotFoundException e)
            {
                StartUpFailed(e, textId, retryStep);
            }
        }, "", Text("21704"), Text("21705"));
    }
}
