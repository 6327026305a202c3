using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine.Serialization.Json;
using Launcher.Tests.Support;
using UpdateServer;

namespace Launcher.Tests.Steps;

/// <summary>
/// A real process runs a middle step and a low step against the update server and is killed (SIGKILL)
/// at a dozen points; started again each time, it must end with the cache a clean update leaves, and
/// no run may ask for a part or archive that was already complete on disk when it started.
/// </summary>
[Collection(BesideCollections.ChildProcesses)]
public sealed class KillAndRestartTests : IDisposable
{
    private const int Parts = 5;
    private static readonly TimeSpan s_hangGuard = TimeSpan.FromMinutes(2);

    private readonly string _folder = Directory.CreateTempSubdirectory("steps-kill-").FullName;
    private readonly UpdateServerHost _server;
    private readonly Dictionary<string, long> _sizes = new(StringComparer.Ordinal);

    public KillAndRestartTests()
    {
        string root = Path.Combine(_folder, "www");
        Directory.CreateDirectory(root);
        _server = UpdateServerHost.Start(root);
        BuildServer(root);
        _server.Behavior.ThrottleBytesPerSecond = 400_000;
    }

    public void Dispose()
    {
        _server.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Killed_at_a_dozen_points_and_started_again_the_cache_ends_as_a_clean_update_leaves_it()
    {
        string clean = Path.Combine(_folder, "clean");
        Assert.True(Run(clean, killAt: null), "the clean update did not finish");
        SortedDictionary<string, string> expected = CacheFiles(clean);
        Assert.Contains("data/p3.bin", expected.Keys);
        Assert.Contains("low/five.txt", expected.Keys);

        string[] points =
        [
            "Ready to download", "downloadfile:", "dispose:p1.zip", "dispose:p2.zip", "dispose:p3.zip", "unziping",
            "20826p1.zip", "20826p3.zip", "update sucess:76.2.4", "_totalLength:", "start download:",
            "start download:", "load file done", "download down file md5_str",
        ];
        var servedBefore = new Dictionary<string, long>(_server.Behavior.BytesServed);
        string killed = Path.Combine(_folder, "killed");
        int kills = 0;
        foreach (string point in points)
        {
            if (Run(killed, point))
            {
                break;
            }

            kills++;
        }

        Assert.True(kills >= 12, "only " + kills + " kill points were reached");
        if (!File.Exists(CachePath(killed) + "version.json") || !CacheFiles(killed).SequenceEqual(expected))
        {
            Assert.True(Run(killed, killAt: null), "the update did not finish after the kills");
        }

        // Over all the killed runs, no part or archive came down twice: at most what a kill cut off in flight is sent again.
        foreach ((string path, long served) in _server.Behavior.BytesServed)
        {
            string name = path.Split('/')[^1];
            if (_sizes.TryGetValue(name, out long size))
            {
                Assert.InRange(served - servedBefore.GetValueOrDefault(path), size, (2 * size) - 1);
            }
        }

        SortedDictionary<string, string> actual = CacheFiles(killed);
        string[] differing = expected.Keys.Union(actual.Keys)
            .Where(k => expected.GetValueOrDefault(k) != actual.GetValueOrDefault(k)).ToArray();
        Assert.True(differing.Length == 0, "cache files that differ from a clean update: " + string.Join(", ", differing));
        Assert.Empty(Directory.GetFiles(CachePath(killed) + "download/2"));
        Assert.False(File.Exists(Path.Combine(killed, "persistent", "76.5.zip")));
    }

    /// <summary>
    /// Runs the step host in <paramref name="data"/> until it finishes, or kills it at the first log line
    /// containing <paramref name="killAt"/>. Checks that this run asked for nothing complete on disk and
    /// resumed everything else from its length. True when the host finished the update.
    /// </summary>
    private bool Run(string data, string? killAt)
    {
        Dictionary<string, long> onDisk = FilesOnDisk(data);
        int seen = _server.Behavior.Requests.Count;
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { StepHostPath, "--data", data, "--config", new Uri(_server.Address, "cfg/").ToString(), "--target", "76.2.5", "--installed", "76.1.3" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = new Process { StartInfo = start };
        bool finished = false;
        var lines = new List<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            lock (lines)
            {
                lines.Add(e.Data);
                finished |= e.Data == "STEPHOST DONE";
                if (killAt is not null && e.Data.Contains(killAt, StringComparison.Ordinal))
                {
                    killAt = null;
                    try
                    {
                        // SIGKILL: no finally block, no flush, no clean-up in the child.
                        process.Kill();
                    }
                    catch (InvalidOperationException)
                    {
                    }
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (lines)
                {
                    lines.Add("stderr: " + e.Data);
                }
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(s_hangGuard))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the step host hung; its last lines: " + string.Join("\n", lines.TakeLast(20)));
        }

        process.WaitForExit();
        lock (lines)
        {
            Assert.DoesNotContain(lines, l => l.StartsWith("stderr:", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal));
        }

        CheckRequests(_server.Behavior.Requests.Skip(seen).ToArray(), onDisk);
        return finished && process.ExitCode == 0;
    }

    private void CheckRequests(string[] requests, Dictionary<string, long> onDisk)
    {
        var first = new HashSet<string>(StringComparer.Ordinal);
        foreach (string request in requests.Where(r => r.StartsWith("GET ", StringComparison.Ordinal) && r.Contains("bytes=", StringComparison.Ordinal)))
        {
            string name = request.Split(' ')[1].Split('/')[^1];
            long from = long.Parse(request.Split('=')[1].Split('-')[0]);
            long had = onDisk.GetValueOrDefault(name);
            Assert.True(had < _sizes[name], name + " was complete on disk and was asked for again: " + request);
            if (first.Add(name))
            {
                Assert.Equal(had, from);
            }
        }
    }

    private static string StepHostPath
    {
        get
        {
            string root = Path.GetDirectoryName(RepositorySettings.ContentFolder)!;
            string tests = Path.Combine(root, "..", "..", "tests", "StepHost", "bin");
            string[] found = Directory.GetFiles(tests, "StepHost.dll", SearchOption.AllDirectories);
            return found.OrderByDescending(File.GetLastWriteTimeUtc).First();
        }
    }

    private static string CachePath(string data) => Path.Combine(data, "persistent", "sulpa") + "/";

    private Dictionary<string, long> FilesOnDisk(string data)
    {
        var files = new Dictionary<string, long>(StringComparer.Ordinal);
        string parts = CachePath(data) + "download/2";
        if (Directory.Exists(parts))
        {
            foreach (string path in Directory.GetFiles(parts))
            {
                files[Path.GetFileName(path)] = new FileInfo(path).Length;
            }
        }

        string archive = Path.Combine(data, "persistent", "76.5.zip");
        if (File.Exists(archive))
        {
            files["76.5.zip"] = new FileInfo(archive).Length;
        }

        return files;
    }

    private static SortedDictionary<string, string> CacheFiles(string data)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        string cache = CachePath(data);
        if (!Directory.Exists(cache))
        {
            return files;
        }

        foreach (string path in Directory.GetFiles(cache, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(cache, path).Replace('\\', '/');
            // The launcher's own run logs (DebugHelperL writes Log/Log<start time>.txt in every run) are not the update's.
            if (!relative.StartsWith("Log/", StringComparison.Ordinal))
            {
                files[relative] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
            }
        }

        return files;
    }

    private void BuildServer(string root)
    {
        void Serve(string relative, byte[] content)
        {
            string path = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, content);
        }

        string res = new Uri(_server.Address, "res").ToString();
        Serve("cfg/test/serverlist.xml", Encoding.UTF8.GetBytes(
            $"<root><versionlist><version ver=\"76\" high_ver=\"76\" middle_ver=\"2\" ab_version=\"5\" res_url=\"{res}\"/></versionlist></root>"));

        var list = new StreamConfig();
        for (int i = 1; i <= Parts; i++)
        {
            // Sizes apart, so the parts finish one after another at the server's pace.
            int length = 100_000 + (300_000 * (i - 1));
            byte[] zip = Zip(("data/p" + i + ".bin", Random(length, i)), ("data/p" + i + ".txt", Encoding.UTF8.GetBytes("part " + i)), ("shared.txt", Encoding.UTF8.GetBytes("from " + i)));
            string name = "p" + i + ".zip";
            _sizes[name] = zip.Length;
            list.md5file.Add(new Md5File { name = name, size = zip.Length });
            list.uncompresssize += length + 6 + 6;
            Serve("res/76/2/" + name, zip);
        }

        var middle = new GameConfig { bigVersion = 76, middleVersion = 2, lowVersion = 4 };
        middle.md5file.Add(new Md5File { name = "data/p1.bin", size = 400_000, md5 = "m1" });
        Serve("res/76/2/version.json", Encoding.UTF8.GetBytes(JsonRecordMapper.ToJson(middle)));
        Serve("res/76/2/zipfile.json", Encoding.UTF8.GetBytes(JsonRecordMapper.ToJson(list)));

        byte[] low = Zip(("low/five.bin", Random(1_500_000, 99)), ("low/five.txt", Encoding.UTF8.GetBytes("five")), ("shared.txt", Encoding.UTF8.GetBytes("from low")));
        _sizes["76.5.zip"] = low.Length;
        var description = new GameConfig { bigVersion = 76, lowVersion = 5, themd5 = Convert.ToHexString(MD5.HashData(low)) };
        description.md5file.Add(new Md5File { name = "low/five.bin", size = 1_500_000, md5 = "l5" });
        Serve("res/76/76.5.json", Encoding.UTF8.GetBytes(JsonRecordMapper.ToJson(description)));
        Serve("res/76/76.5.zip", low);
    }

    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Zip(params (string Name, byte[] Content)[] entries)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, byte[] content) in entries)
            {
                using Stream stream = archive.CreateEntry(name, CompressionLevel.NoCompression).Open();
                stream.Write(content);
            }
        }

        return memory.ToArray();
    }
}
