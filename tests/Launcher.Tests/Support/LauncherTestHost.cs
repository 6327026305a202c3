using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Scenes;
using Launcher.Boot;
using Launcher.Configuration;

namespace Launcher.Tests.Support;

/// <summary>
/// A fresh host per test with the launcher's types registered and the launcher's process-wide slots
/// emptied, folders in a temporary directory, a fake clock and a recorder of every log entry.
/// <see cref="Boot"/> starts it as the launcher starts: through <see cref="LauncherBoot"/> on the shipped scene.
/// </summary>
public sealed class LauncherTestHost : IDisposable
{
    public LauncherTestHost(Action<HostOptions>? configure = null)
    {
        LauncherStatics.Reset();
        // The start-up sets these before anything reads the state record; tests that need them missing forget them.
        GameData.Settings = RepositorySettings.Value;
        Folder = Directory.CreateTempSubdirectory("launcher-test-").FullName;
        // Never the user's real key file.
        GameData.KeyFilePath = Path.Combine(Folder, "keys", "secrets.key");
        Clock = new FakeClock();
        HostOptions options = TestHostOptions.Create(Folder, Clock, OpenedUrls.Add);
        configure?.Invoke(options);
        Host = new EngineHost(options);
        Host.Types.Register(typeof(Channelselect).Assembly);
        Log = Host.Log.Record();
    }

    private LauncherTestHost(Action<HostOptions>? configure, Action<SceneDocument>? scene, BuildSettings? settings, Action<EngineHost>? hostMade)
    {
        LauncherStatics.Reset();
        Folder = Directory.CreateTempSubdirectory("launcher-test-").FullName;
        Clock = new FakeClock();
        HostOptions options = TestHostOptions.Create(Folder, Clock, OpenedUrls.Add);
        configure?.Invoke(options);
        LogRecorder? log = null;
        try
        {
            Launcher = LauncherBoot.Start(new LauncherBootOptions
            {
                ContentFolder = ShippedScene.ContentFolder,
                Settings = settings ?? RepositorySettings.Value,
                // The key file goes to keys/secrets.key here, never the user's own.
                DataFolder = Folder,
                Host = options,
                Platform = LauncherPlatform.Headless,
                InstallMainThreadContext = false,
                HostMade = host =>
                {
                    log = host.Log.Record();
                    host.Types.Register(typeof(LauncherTestHost).Assembly);
                    hostMade?.Invoke(host);
                },
                SceneOverride = scene,
            });
        }
        catch
        {
            log?.Dispose();
            Directory.Delete(Folder, recursive: true);
            throw;
        }

        Host = Launcher.Host;
        Log = log!;
        // The start itself must not fail (some starts log errors by design, as the analytics points do); past that,
        // a test reads the log of what it does, as on a bare host.
        LogEntry[] failures = Log.Entries.Where(e => e.Type is LogType.Exception or LogType.Assert).ToArray();
        if (failures.Length > 0)
        {
            Dispose();
            throw new InvalidOperationException("the launcher's start logged: " + string.Join("; ", failures.Select(e => e.Message)));
        }

        Log.Clear();
    }

    /// <summary>
    /// The launcher started through its composition root on the shipped scene, headless, with this host's folders,
    /// fake clock and test types; <paramref name="scene"/> states what a test changes in the scene document.
    /// </summary>
    public static LauncherTestHost Boot(Action<HostOptions>? configure = null, Action<SceneDocument>? scene = null,
        BuildSettings? settings = null, Action<EngineHost>? hostMade = null) =>
        new(configure, scene, settings, hostMade);

    public EngineHost Host { get; }

    /// <summary>The started launcher; null for a bare host.</summary>
    public LauncherBoot? Launcher { get; }

    public FakeClock Clock { get; }

    public string Folder { get; }

    public LogRecorder Log { get; }

    public List<string> OpenedUrls { get; } = new();

    public IEnumerable<LogEntry> Errors => Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception or LogType.Assert);

    /// <summary>The object at a path of the launcher's scene, inactive ones included.</summary>
    public SceneObject Find(string path) => Started.Find(path);

    /// <summary>The component on the object at a path of the launcher's scene.</summary>
    public T Find<T>(string path)
        where T : Component => Started.Find<T>(path);

    private LauncherBoot Started => Launcher ?? throw new InvalidOperationException("this host was not started through LauncherBoot");

    public void Dispose()
    {
        if (Launcher is not null)
        {
            Launcher.Dispose();
        }
        else
        {
            Host.Dispose();
        }

        Log.Dispose();
        LauncherStatics.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
