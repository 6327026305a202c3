using System.Runtime.CompilerServices;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

/// <summary>
/// A fresh host per test: fake clock (1/60 s frames), fixed seed, Linux desktop player, English, every
/// folder inside a temporary directory that is deleted afterwards, and a recorder of every log entry.
/// Process-wide unobserved task failures are not logged, so parallel tests cannot see each other's.
/// </summary>
public sealed class TestHost : IDisposable
{
    private static readonly ConditionalWeakTable<EngineHost, List<string>> s_journals = new();

    public TestHost(Action<HostOptions>? configure = null)
    {
        Folder = Directory.CreateTempSubdirectory("engine-test-").FullName;
        Clock = new FakeClock();
        HostOptions options = TestHostOptions.Create(Folder, Clock, OpenedUrls.Add);
        options.LogUnobservedTaskFailures = false;
        configure?.Invoke(options);
        Host = new EngineHost(options);
        Host.Types.Register(typeof(TestHost).Assembly);
        Log = Host.Log.Record();
        s_journals.Add(Host, Journal);
    }

    public EngineHost Host { get; }

    public FakeClock Clock { get; }

    public string Folder { get; }

    public LogRecorder Log { get; }

    public List<string> Journal { get; } = new();

    public List<string> OpenedUrls { get; } = new();

    /// <summary>The journal of the host a component lives on (test components write their callbacks there).</summary>
    public static List<string> JournalOf(EngineHost host) => s_journals.TryGetValue(host, out List<string>? j) ? j : new List<string>();

    public IEnumerable<LogEntry> Errors => Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception or LogType.Assert);

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
