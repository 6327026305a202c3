using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine.Hosting;
using Engine.Net;
using Engine.Serialization.Json;
using Launcher.Tests.Support;

namespace Launcher.Tests.Steps;

/// <summary>
/// The launcher started on its shipped scene (start-up off): the update controller on its panel, the bridge and
/// the dispatcher on "main", and a real update server that serves the configuration, step folders and archives.
/// The panel is open with its controller disabled; <see cref="Check"/> enables the controller (again), which runs
/// the flow from the configuration fetch as on the panel's opening.
/// </summary>
internal sealed class StepScene : IDisposable
{
    public const int Big = 76;

    public StepScene(Action<HostOptions>? configure = null)
    {
        Server = new PartServer(configure);
        Server.Test.Host.Network.Override = NetworkState.LocalArea;
        GameData data = GameData.Instance;
        data.WebUrl = Server.Url("cfg/");
        data.m_chanel = "test";
        Directory.CreateDirectory(Util.DataPath);

        Main = Server.Test.Find(ShippedScene.Main);
        // The panel shows from the start, so its controller's routines can run; the controller itself is enabled by
        // Check, whose enabling starts the flow as the panel's opening does.
        Server.Test.Find(ShippedScene.Panel).SetActive(true);
        Dispatcher = Server.Test.Find<FunctionManagerL>(ShippedScene.Main);
        Hot = Server.Test.Find<HotUpdate>(ShippedScene.Panel);
    }

    /// <summary>Loads a text table so texts with placeholders show their arguments.</summary>
    public void Texts(params (string Id, string Text)[] rows) => Server.Texts(rows);

    public PartServer Server { get; }

    /// <summary>Every text the status line showed, sampled once a frame while <see cref="RunUntil"/> runs.</summary>
    public List<string> Statuses { get; } = new();

    public SceneObject Main { get; }

    public FunctionManagerL Dispatcher { get; }

    public HotUpdate Hot { get; }

    public GameConfig Local => GameData.Instance.localGameConfig;

    public string Cache => Util.DataPath;

    public string Persistent => Server.Test.Host.Environment.PersistentDataPath;

    public string Res => Server.Url("res");

    /// <summary>Installs the given versions as the running launcher's installed manifest.</summary>
    public void Installed(int middle, int low)
    {
        Local.bigVersion = Big;
        Local.middleVersion = middle;
        Local.lowVersion = low;
    }

    /// <summary>The server configuration naming the target versions for the installed big version.</summary>
    public void Target(int middle, int low)
    {
        Server.Serve("cfg/test/serverlist.xml", Encoding.UTF8.GetBytes(
            $"<root><versionlist><version ver=\"{Big}\" high_ver=\"{Big}\" middle_ver=\"{middle}\" ab_version=\"{low}\" res_url=\"{Res}\"/></versionlist></root>"));
    }

    /// <summary>Serves a middle step: its description, its part list and the parts.</summary>
    public void MiddleStep(int middle, int lowAfter, IReadOnlyList<(string Name, byte[] Zip)> parts, IEnumerable<Md5File>? files = null)
    {
        string folder = $"res/{Big}/{middle}/";
        var description = new GameConfig { bigVersion = Big, middleVersion = middle, lowVersion = lowAfter };
        description.md5file.AddRange(files ?? []);
        Server.Serve(folder + "version.json", Encoding.UTF8.GetBytes(JsonRecordMapper.ToJson(description)));
        var list = new StreamConfig();
        foreach ((string name, byte[] zip) in parts)
        {
            list.md5file.Add(new Md5File { name = name, size = zip.Length });
            list.uncompresssize += UncompressedSize(zip);
            Server.Serve(folder + name, zip);
        }

        Server.Serve(folder + "zipfile.json", Encoding.UTF8.GetBytes(JsonRecordMapper.ToJson(list)));
    }

    /// <summary>Serves the low step to <paramref name="low"/>: its description (with the archive's MD5 unless given) and archive.</summary>
    public void LowStep(int low, byte[] zip, string? themd5 = null, IEnumerable<Md5File>? files = null)
    {
        var description = new GameConfig { bigVersion = Big, lowVersion = low, themd5 = themd5 ?? Md5Upper(zip) };
        description.md5file.AddRange(files ?? []);
        Server.Serve($"res/{Big}/{Big}.{low}.json", Encoding.UTF8.GetBytes(JsonRecordMapper.ToJson(description)));
        Server.Serve($"res/{Big}/{Big}.{low}.zip", zip);
    }

    /// <summary>Opens the update panel as the start-up does; its controller starts the flow through the bridge.</summary>
    public void Check() => Server.OnMainThread(() =>
    {
        Hot.Enabled = false;
        Hot.Enabled = true;
        return true;
    });

    public void RunUntil(Func<bool> condition) => Server.RunUntil(() =>
    {
        string text = Hot.m_desc!.text;
        if (Statuses.Count == 0 || Statuses[^1] != text)
        {
            Statuses.Add(text);
        }

        return condition();
    });

    public IEnumerable<string> Log => Server.LogTexts;

    public IEnumerable<string> Analytics => Log.Where(l => l.StartsWith(Point, StringComparison.Ordinal)).Select(l => l[Point.Length..]);

    public StepDialogs Dialogs => Server.Dialogs;

    /// <summary>Whether the prompt box is showing <paramref name="message"/> now.</summary>
    public bool Prompted(string message) => Dialogs.IsShowing(message);

    public void Answer(bool confirm) => Server.Answer(confirm);

    public bool Committed(string installed) => Log.Contains("update sucess:" + installed);

    /// <summary>Every file under the cache folder, relative path to content, the manifest left out.</summary>
    public SortedDictionary<string, string> CacheFiles()
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string path in Directory.GetFiles(Cache, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(Cache, path).Replace('\\', '/');
            if (relative != "version.json")
            {
                files[relative] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
            }
        }

        return files;
    }

    public static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, string text) in entries)
            {
                ZipArchiveEntry entry = archive.CreateEntry(name, CompressionLevel.Fastest);
                using Stream stream = entry.Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }
        }

        return memory.ToArray();
    }

    /// <summary>A copy of <paramref name="zip"/> whose first entry's data no longer matches its checksum.</summary>
    public static byte[] Damaged(byte[] zip)
    {
        byte[] copy = (byte[])zip.Clone();

        // Local header (30 bytes) + name; flip a byte of the compressed data right behind it.
        int nameLength = BitConverter.ToUInt16(copy, 26);
        int extraLength = BitConverter.ToUInt16(copy, 28);
        copy[30 + nameLength + extraLength] ^= 0x5A;
        return copy;
    }

    public static string Md5Upper(byte[] data) => Convert.ToHexString(MD5.HashData(data));

    private static long UncompressedSize(byte[] zip)
    {
        using var archive = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read);
        return archive.Entries.Sum(e => e.Length);
    }

    private const string Point = "AppsFlyerPoint==============";

    public void Dispose() => Server.Dispose();
}
