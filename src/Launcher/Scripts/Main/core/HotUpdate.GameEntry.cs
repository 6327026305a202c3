using System.Collections;
using System.Globalization;
using System.Reflection;
using Engine.Assets;
using Engine.Code;
using Engine.Hosting;
using static UpdateServices;

public partial class HotUpdate
{
    private const string GameModuleName = "Assembly-Tolvex";
    private const string GameModuleAsset = "dll/Assembly-Tolvex";
    // Detached, in a package of its own beside the image, so the image's bytes stay exactly as built.
    private const string GameModuleSignatureAsset = "dll/Assembly-Tolvex.sig";
    private const string MainSceneName = "game_main";
    private const string MainScenePackage = "scene/game_main";
    private const int SuperSetMode = 1;
    // "The update is complete.", shown while the start screens keep the game waiting.
    private const string UpdateDoneText = "29109";

    // Base library, system library, system core library: the interpreter wants them in this order.
    private static readonly string[] s_metadataLibraries = ["mscorlib", "System", "System.Core"];

    internal void startgame()
    {
        // The update may finish under the agreement gate or the display settings; the game waits for them.
        if (!StartScreens.LetThrough(Host))
        {
            ShowStatus(FormatText(UpdateDoneText));
            StartRoutine(StartGameOnceTheScreensAreDone());
            return;
        }

        ShowStatus(FormatText("20831"));
        string file = GameData.Instance.m_current_chanel?.channelgonggao ?? "gonggao.txt";
        // Owned by no component: the entry goes on even if the update panel is switched off meanwhile.
        StartRoutine(send_realname_request(file, text => Host.StartRoutine(Guarded(EnterGame(text)))));
    }

    private IEnumerator StartGameOnceTheScreensAreDone()
    {
        while (!StartScreens.LetThrough(Host))
        {
            yield return null;
        }

        startgame();
    }

    // A failure of any step ends the routine through the host's error log; the panel keeps "20831".
    private IEnumerator EnterGame(string announcement)
    {
        GameData.Instance.m_gonggao = announcement;
        gonggaoDeal(announcement);
        // The announcement, the metadata images, the module and the packages each take a frame of their own:
        // together they would hold one frame for tens of milliseconds.
        yield return null;
        CheckedGameFiles(RegisterMetadataImages);
        yield return null;
        CheckedGameFiles(LoadGameModule);
        ShowStatus(FormatText("20236"));
        yield return null;
        ResourcesManagerL resources = Resources();
        Task warmUp = resources.WarmUp(updateSlider2);
        yield return warmUp;
        CheckedGameFiles(() => warmUp.GetAwaiter().GetResult());
        resources.Clear();

        SceneObject? main = Host.Scenes.FindByName(MainSceneName);
        if (main is not null)
        {
            main.SendMessage("start_game", null, requireReceiver: true);
            yield break;
        }

        if (!IsEditorDebug())
        {
            resources.LoadAssetBundle(MainScenePackage);
        }

        Host.Scenes.LoadScene(MainSceneName, additive: true);
    }

    /// <summary>
    /// Runs a step of the entry that reads the installed game files. A module or package that fails its check is a
    /// damaged cache, as a damaged manifest is at start-up: it is dropped, so the next pass runs the steps again
    /// instead of failing on the same files at every start.
    /// </summary>
    private static void CheckedGameFiles(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidDataException or IOException)
        {
            GameManagerL.ForgetDamagedCache();
            throw new DamagedGameFilesException("the installed game files failed their check: " + e.Message, e);
        }
    }

    /// <summary>
    /// Registers the metadata images and, the first time in the process, loads the game module and its two types.
    /// The game module may call it too.
    /// </summary>
    public void LoadAssembly()
    {
        RegisterMetadataImages();
        LoadGameModule();
    }

    private void RegisterMetadataImages()
    {
        if (IsEditorDebug())
        {
            return;
        }

        Util.Log("LoadAssembly start");
        ResourcesManagerL resources = Resources();
        foreach (string library in s_metadataLibraries)
        {
            byte[] image = ReadBytes(resources, "dll/" + library);
            MetadataImageStatus status = Host.Code.RegisterMetadataImage(library, image, SuperSetMode);
            Util.Log(string.Format(CultureInfo.InvariantCulture, "metadata image {0}, mode {1}: status {2} ({3})",
                library, SuperSetMode, (int)status, status));
        }
    }

    private void LoadGameModule()
    {
        if (IsEditorDebug())
        {
            Assembly loaded = CodeModules.FindLoaded(GameModuleName)
                ?? throw new InvalidOperationException("no loaded code module is named " + GameModuleName);
            RecordModule(loaded);
            return;
        }

        ResourcesManagerL resources = Resources();
        if (LoadDll.AssemblyTolvex is not null)
        {
            Host.Types.Register(LoadDll.AssemblyTolvex);
            return;
        }

        Util.Log("load " + GameModuleName + " start");
        byte[] code = ReadBytes(resources, GameModuleAsset);
        byte[] signature = ReadBytes(resources, GameModuleSignatureAsset);
        string publicKey = GameData.Settings?.GameModulePublicKey ?? "";
        if (!CodeImageSignature.IsUsablePublicKey(publicKey))
        {
            // A fault of the build's settings, not of the downloaded files: fetching them again would not help.
            throw new InvalidOperationException("the settings' key for the game module cannot be read, so no module can be trusted");
        }

        Assembly module = Host.Code.LoadModule(code, signature, publicKey);
        LoadDll.AssemblyTolvex = module;
        Util.Log("load " + GameModuleName + " success");
        RecordModule(module);
    }

    private void RecordModule(Assembly module)
    {
        LoadDll.AssemblyTolvex = module;
        // Scenes of the game name its components; only registered assemblies may be named.
        Host.Types.Register(module);
        LoadDll.Configmanager = CodeModules.FindType(module, "ConfigManager");
        LoadDll.sys = CodeModules.FindType(module, "sys");
    }

    private ResourcesManagerL Resources() => ResourcesManager
        ?? throw new InvalidOperationException("the update panel has no resource manager, so the game's assets cannot be read");

    private static byte[] ReadBytes(ResourcesManagerL resources, string path)
    {
        return resources.LoadObject(path) switch
        {
            TextAsset text => text.Bytes.ToArray(),
            null => throw new InvalidDataException("asset package '" + path.ToLowerInvariant() + "' holds no asset '"
                + path[(path.LastIndexOf('/') + 1)..] + "'"),
            object other => throw new InvalidDataException("asset '" + path + "' is " + other.GetType().Name + ", not a text asset"),
        };
    }

    private bool IsEditorDebug() => Host.Environment.IsEditor && AppConst.DebugMode;
}
