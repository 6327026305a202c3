using Engine.Diagnostics;
using Engine.Hosting;

namespace Launcher.Tests.Support;

/// <summary>
/// A fresh host per test with the launcher's types registered and the launcher's process-wide slots
/// emptied, folders in a temporary directory, a fake clock and a recorder of every log entry.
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

    public EngineHost Host { get; }

    public FakeClock Clock { get; }

    public string Folder { get; }

    public LogRecorder Log { get; }

    public List<string> OpenedUrls { get; } = new();

    public IEnumerable<LogEntry> Errors => Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception or LogType.Assert);

    public void Dispose()
    {
        Host.Dispose();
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
