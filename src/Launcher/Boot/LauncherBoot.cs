using System.Globalization;
using System.Runtime.ExceptionServices;
using Engine.Code;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Serialization.Json;
using Launcher.Configuration;

namespace Launcher.Boot;

/// <summary>
/// The launcher's one composition root: the executable, the step host, the benches that run the launcher and the
/// test fixtures all start it here. <see cref="Start"/> reads and applies the build settings, sets what the
/// launcher's statics need (settings, socket address, key file, device language), makes the host, registers the
/// launcher's types, attaches the platform and loads the shipped scene document from the content folder;
/// <see cref="Run"/> runs the frames through the Engine's <see cref="FrameLoop"/>.
/// </summary>
/// <remarks>
/// The start is ordered for a short time to the first frame: the settings are read on the start's own thread while
/// the video system starts, and no window opens before they are in. Then that thread makes the host, registers its
/// types, starts the artwork's reads and builds the scene's objects while the calling thread opens the window and a
/// background thread loads the renderer's libraries; the host is handed to the calling thread before anything else
/// touches it, and the scene wakes there. The first frames' libraries are made ready on workers meanwhile. Disposal
/// lets go of the fonts, then the platform, then the host.
/// </remarks>
public sealed class LauncherBoot : IDisposable
{
    /// <summary>The scene the launcher starts with: Content/Scenes/launcher.scene.json.</summary>
    public const string SceneName = "launcher";

    private bool _disposed;

    private LauncherBoot(LauncherBootOptions options, EngineHost host, LauncherAssets assets, IRenderPlatform? platform)
    {
        Options = options;
        Host = host;
        Assets = assets;
        Platform = platform;
    }

    public LauncherBootOptions Options { get; }

    public EngineHost Host { get; }

    /// <summary>The launcher's artwork, fonts and documents, read from the content folder.</summary>
    public LauncherAssets Assets { get; }

    /// <summary>The drawing platform; null on <see cref="LauncherPlatform.Headless"/>.</summary>
    public IRenderPlatform? Platform { get; }

    /// <summary>The launcher's scene as loaded.</summary>
    public Scene Scene { get; private set; } = null!;

    /// <summary>The scene folder of a content folder.</summary>
    public static string SceneFolder(string contentFolder) => Path.Combine(contentFolder, "Scenes");

    /// <summary>
    /// Starts the launcher up to its loaded scene; no frame has run yet. Throws <see cref="LauncherBootException"/>
    /// when it cannot start: the build settings cannot be read (not logged: the caller says it in one line), no
    /// window can be opened or the scene cannot be loaded (both logged).
    /// </summary>
    public static LauncherBoot Start(LauncherBootOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string content = options.ContentFolder;
        bool window = options.Platform == LauncherPlatform.Window;

        // Settings come first: a build that cannot read them has nothing to start, and says so in one line. They are
        // read on a thread of the start's own while the video system starts (the thread pool's first start would cost
        // this thread several milliseconds first); no window opens before they are in. Cold code on several threads
        // at once slows each of them, so a window's start leaves the settings' read alone until it is done.
        var starter = new StartThread(options.Settings is { } given
            ? () => given
            : () => BuildSettings.Load(options.SettingsPath ?? Path.Combine(content, BuildSettings.FileName)));
        Task<BuildSettings> settingsRead = starter.Settings;
        Task first = window ? settingsRead : Task.CompletedTask;

        // The scene document is parsed on a worker while the window opens.
        var scenes = new FolderSceneSource(SceneFolder(content));
        Task<SceneDocument?> startScene = first.ContinueWith(_ => scenes.FindScene(SceneName), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
        // What the first frames would otherwise load on the main thread is made ready meanwhile.
        _ = first.ContinueWith(_ => StartupWarmUp.WarmLibraries(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        // The game module's signature check reads the settings' key the same way; its first time loads the curve
        // code, which on a worker costs no frame anything.
        _ = settingsRead.ContinueWith(static read => CodeImageSignature.IsUsablePublicKey(read.Result.GameModulePublicKey),
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

        if (window)
        {
            // A failure here is reported when the window is asked for, below.
            WindowPlatform.TryStartVideo();
        }

        try
        {
            ApplyBuildSettings(settingsRead);
            string? data = options.DataFolder is null ? null : Path.GetFullPath(options.DataFolder);
            if (data is not null)
            {
                GameData.KeyFilePath = Path.Combine(data, "keys", "secrets.key");
                options.Host.PersistentDataPath ??= data;
            }
        }
        catch
        {
            starter.MakeNothing();
            throw;
        }

        // The host, its types and the artwork's reads are made on the start's thread while this thread opens the
        // window; the host is handed back to this thread before anything else touches it.
        Task<(EngineHost Host, LauncherAssets Assets, SceneBuild? Built)> made = starter.Make(() => MakeHost(options, content, scenes, startScene));
        IRenderPlatform? platform = null;
        Exception? platformFailed = null;
        try
        {
            platform = CreatePlatform(options.Platform);
        }
        catch (Exception ex)
        {
            // Reported once the host is in, so what the start's thread made is let go as well.
            platformFailed = ex;
        }

        EngineHost host;
        LauncherAssets assets;
        SceneBuild? built;
        try
        {
            (host, assets, built) = made.GetAwaiter().GetResult();
        }
        catch
        {
            (platform as IDisposable)?.Dispose();
            throw;
        }

        host.AdoptCallingThread();
        try
        {
            if (platformFailed is InvalidOperationException noWindow)
            {
                const string advice = "run with --headless where there is no display";
                host.Log.Error("no window can be opened (" + noWindow.Message + "); " + advice);
                throw new LauncherBootException("no window can be opened: " + noWindow.Message, reported: true, noWindow);
            }

            if (platformFailed is not null)
            {
                ExceptionDispatchInfo.Throw(platformFailed);
            }

            if (options.InstallMainThreadContext)
            {
                SynchronizationContext.SetSynchronizationContext(host.SynchronizationContext);
            }

            if (options.Platform != LauncherPlatform.Headless)
            {
                // The update panel reads the network state as it opens; the first scan of the interfaces runs meanwhile.
                _ = host.Network.Scan();
            }

            if (options.FrameStatsPath is { } statsPath)
            {
                OpenFrameStats(host, statsPath);
            }

            var boot = new LauncherBoot(options, host, assets, platform);
            if (platform is not null)
            {
                host.AttachPlatform(platform);
                platform.CaptureFrames = options.CaptureFrames;
                // The glyphs go to the platform's renderer, so the scene wakes once there is one.
                assets.UseBackend(platform.Backend);
            }

            boot.Scene = LoadScene(host, startScene, built, options.SceneOverride);
            return boot;
        }
        catch
        {
            // The fonts' glyph pages go before the renderer they live on, and both before the host.
            assets.Dispose();
            (platform as IDisposable)?.Dispose();
            host.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Runs frames through the Engine's frame loop until the host quits or <paramref name="run"/> ends the run.
    /// A window is paced at the rate its display was asked for (the rate of <paramref name="run"/> while none was);
    /// the offscreen screen and a headless run at the rate of <paramref name="run"/>.
    /// </summary>
    /// <returns>The frames run.</returns>
    public long Run(LauncherRunOptions? run = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        run ??= new LauncherRunOptions();
        Func<int> rate = Options.Platform == LauncherPlatform.Window
            ? () => Host.Display.TargetFrameRate > 0 ? Host.Display.TargetFrameRate : run.FrameRate
            : () => run.FrameRate;
        var loop = new FrameLoop(Host, rate);
        long? last = null;
        while (!Host.IsQuitting && (run.Frames is null || loop.Frames < run.Frames) && (last is null || loop.Frames < last))
        {
            loop.Step();
            run.AfterFrame?.Invoke(loop);
            if (run.UntilShown is not null && Host.Scenes.FindByPath(run.UntilShown) is { } shown
                && (Host.RenderPlatform is null || UIKit.For(Host).IsDrawn(shown)))
            {
                // The frame just drawn and presented shows it: its widgets were on the screen (with nothing that
                // draws, it is enough that the object is there).
                run.Shown?.Invoke(loop.Frames);
                break;
            }

            if (run.Until?.Invoke() == true)
            {
                break;
            }

            if (last is null && run.UntilScene is not null && Host.Scenes.GetScene(run.UntilScene) is not null)
            {
                // A little longer, so the scene's first screen has been laid out and drawn.
                last = loop.Frames + LauncherRunOptions.SettleFrames;
            }
        }

        return loop.Frames;
    }

    /// <summary>The object at "root/child/..." in the launcher's scene or kept from it, inactive ones included; throws when absent.</summary>
    public SceneObject Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string[] names = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        foreach (Scene scene in Host.Scenes.SearchOrder())
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                if (root.Name != names[0])
                {
                    continue;
                }

                if (names.Length == 1)
                {
                    return root;
                }

                if (root.Transform.Find(names[1]) is { } found)
                {
                    return found.Object;
                }
            }
        }

        throw new InvalidOperationException("the launcher's scene has no object " + path);
    }

    /// <summary>The component of <typeparamref name="T"/> on the object at <paramref name="path"/>; throws when absent.</summary>
    public T Find<T>(string path)
        where T : Component =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException("the object " + path + " of the launcher's scene has no " + typeof(T).Name);

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // The font's glyph pages go before the renderer they live on.
        Assets.Dispose();
        (Platform as IDisposable)?.Dispose();
        Host.FrameStats?.Dispose();
        Host.FrameStats = null;
        Host.Dispose();
    }

    private static void OpenFrameStats(EngineHost host, string path)
    {
        try
        {
            host.FrameStats = Engine.Diagnostics.FrameStatsWriter.Create(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The statistics are for measuring; the launcher runs on without them.
            host.Log.Error("the frame statistics cannot be written to " + path + ": " + ex.Message);
        }
    }

    /// <summary>The build's channel table, keys and addresses live in a file beside the content, never in code.</summary>
    private static void ApplyBuildSettings(Task<BuildSettings> read)
    {
        BuildSettings settings;
        try
        {
            settings = read.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw new LauncherBootException("the build settings cannot be read: " + ex.Message.ReplaceLineEndings(" "), reported: false, ex);
        }

        GameData.Settings = settings;
        AppConst.SocketAddress = settings.SocketAddress;
    }

    // On the start's thread, in the order the start had on the calling thread: the caller's hook sees the host before
    // anything is built on it. A failure lets go of what was made and goes to the caller as it is.
    private static (EngineHost Host, LauncherAssets Assets, SceneBuild? Built) MakeHost(LauncherBootOptions options, string content,
        FolderSceneSource scenes, Task<SceneDocument?> startScene)
    {
        var host = new EngineHost(options.Host);
        LauncherAssets? assets = null;
        try
        {
            // The code the first frames run on the main thread is run once here first, while the window opens.
            string streamingAssets = host.Environment.StreamingAssetsPath;
            _ = Task.Run(() => StartupWarmUp.Run(streamingAssets));
            options.HostMade?.Invoke(host);
            host.Types.Register(typeof(LauncherBoot).Assembly);
            if (options.SceneOverride is null)
            {
                // An override changes the document on the main thread before the build, so only an unchanged one is read meanwhile.
                TypeRegistry types = host.Types;
                _ = startScene.ContinueWith(read => StartupWarmUp.WarmScene(types, read.Result), CancellationToken.None,
                    TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            }

            // The artwork and fonts are read while the window opens; a headless run draws no labels, so reads no font.
            assets = new LauncherAssets(content, host.Log, readFonts: options.Platform != LauncherPlatform.Headless);
            host.Scenes.AssetResolver = assets;
            host.Scenes.RegisterSceneSource(scenes);
            // Before the build: what the scene's objects make of the language is theirs from the start.
            ConfigData.ReadDeviceLanguage(host);
            return (host, assets, options.SceneOverride is null ? BuildScene(host, startScene) : null);
        }
        catch
        {
            assets?.Dispose();
            host.Dispose();
            throw;
        }
    }

    private static IRenderPlatform? CreatePlatform(LauncherPlatform kind) => kind switch
    {
        LauncherPlatform.Headless => null,
        LauncherPlatform.Offscreen => new OffscreenScreenPlatform(new OffscreenPlatform(LauncherBootOptions.ScreenWidth, LauncherBootOptions.ScreenHeight)),
        _ => new WindowPlatform(AppConst.GameTitle, LauncherBootOptions.ScreenWidth, LauncherBootOptions.ScreenHeight),
    };

    // The scene's objects are built on the thread that made the host, while the window opens; they wake on the main
    // thread once the platform is in. A failure is kept for the main thread to report where the load would.
    private static SceneBuild? BuildScene(EngineHost host, Task<SceneDocument?> read)
    {
        ((Task)read).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing).GetAwaiter().GetResult();
        if (!read.IsCompletedSuccessfully || read.Result is not { } document)
        {
            // Not read or not there: the main thread says so as before.
            return null;
        }

        try
        {
            return new SceneBuild(host.Scenes.BuildScene(document), null);
        }
        catch (Exception ex)
        {
            return new SceneBuild(null, ExceptionDispatchInfo.Capture(ex));
        }
    }

    private static Scene LoadScene(EngineHost host, Task<SceneDocument?> read, SceneBuild? built, Action<SceneDocument>? change)
    {
        try
        {
            if (built is { } b)
            {
                b.Failure?.Throw();
                return host.Scenes.LoadScene(b.Scene!);
            }

            SceneDocument? document = read.GetAwaiter().GetResult();
            if (document is null)
            {
                // Not there: the scene manager says so as it does for any scene it cannot find.
                return host.Scenes.LoadScene(SceneName);
            }

            change?.Invoke(document);
            return host.Scenes.LoadScene(document);
        }
        catch (Exception ex) when (ex is SceneDocumentException or IOException or ArgumentException)
        {
            host.Log.Exception(ex);
            throw new LauncherBootException("the launcher's scene cannot be loaded: " + ex.Message, reported: true, ex);
        }
    }

    private sealed record SceneBuild(BuiltScene? Scene, ExceptionDispatchInfo? Failure);

    /// <summary>
    /// The start's own thread: it reads the settings, then makes the host once told to. It is started first, because
    /// a thread started while the renderer's libraries load waits for them.
    /// </summary>
    private sealed class StartThread
    {
        // What waits on either goes on in the pool, not on this thread.
        private readonly TaskCompletionSource<BuildSettings> _settings = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource<(EngineHost, LauncherAssets, SceneBuild?)> _made = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly ManualResetEventSlim _told = new();
        private Func<(EngineHost, LauncherAssets, SceneBuild?)>? _make;

        public StartThread(Func<BuildSettings> readSettings)
        {
            var thread = new Thread(() => Run(readSettings));
            thread.IsBackground = true;
            thread.Name = "Launcher start";
            thread.Start();
        }

        public Task<BuildSettings> Settings => _settings.Task;

        public Task<(EngineHost Host, LauncherAssets Assets, SceneBuild? Built)> Make(Func<(EngineHost, LauncherAssets, SceneBuild?)> make)
        {
            _make = make;
            _told.Set();
            return _made.Task;
        }

        /// <summary>The start ends before a host is made: the thread ends.</summary>
        public void MakeNothing() => _told.Set();

        private void Run(Func<BuildSettings> readSettings)
        {
            try
            {
                _settings.SetResult(readSettings());
                // The host reads the device's language from the culture. The culture's first read loads the system's
                // globalization library, which, once the renderer's libraries load, waits for them; so it is read now.
                _ = CultureInfo.CurrentUICulture;
            }
            catch (Exception ex)
            {
                _settings.TrySetException(ex);
            }

            _told.Wait();
            if (_make is not { } make)
            {
                return;
            }

            try
            {
                _made.SetResult(make());
            }
            catch (Exception ex)
            {
                _made.SetException(ex);
            }
        }
    }
}
