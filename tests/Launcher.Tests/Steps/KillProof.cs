using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine.Serialization.Json;
using Launcher.Tests.Support;
using UpdateServer;

namespace Launcher.Tests.Steps;

/// <summary>
/// A real process (tests/StepHost) runs a middle step of five parts and a low step against the update
/// server and is killed (SIGKILL) at one named point per run, each reached for certain (the process stops
/// there and says so); then it is started again. After every run the server's record of each GET body is
/// held against the files on disk: every GET starts at the bytes then on disk, and what was sent adds up to
/// what the files gained plus what was in flight when a request ended (one chunk per request, and whatever
/// went out between the announcement and the kill). The cache it ends with must be the one a clean update
/// leaves, byte for byte. Collects what fails instead of stopping at the first, so a broken step shows
/// what it broke.
/// </summary>
internal sealed class KillProof : IDisposable
{
    /// <summary>The server's largest single write: the most of a body that can be in flight when a request ends.</summary>
    private const long Chunk = 64 * 1024;

    private const long Throttle = 200_000;
    private const string Archive = "76.5.zip";
    private static readonly TimeSpan s_hangGuard = TimeSpan.FromSeconds(90);
    private static readonly int[] s_partSizes = [150_000, 300_000, 600_000, 350_000, 450_000];

    private readonly string _folder = Directory.CreateTempSubdirectory("steps-kill-").FullName;
    private readonly UpdateServerHost _server;
    private readonly Dictionary<string, long> _sizes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _requestPaths = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _served = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _allowed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _damaged = new(StringComparer.Ordinal);
    private readonly List<string> _violations = [];
    private readonly Action<string> _trace;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private string _damagedCopy = "";

    /// <param name="trace">Told what each run did, for the test's output.</param>
    public KillProof(Action<string> trace)
    {
        _trace = trace;

        string root = Path.Combine(_folder, "www");
        Directory.CreateDirectory(root);
        _server = UpdateServerHost.Start(root);
        BuildServer(root);
        foreach (string path in _requestPaths.Values)
        {
            _server.ForPath(path).ThrottleBytesPerSecond = Throttle;
        }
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

    /// <summary>Runs the proof with the step host's <paramref name="fault"/> switched on (null: none); what failed.</summary>
    public List<string> Prove(string? fault)
    {
        string clean = Path.Combine(_folder, "clean");
        RunOutcome cleanRun = Run("clean update", clean, killAt: null, fault: null, [], account: false);
        if (!cleanRun.Finished)
        {
            return ["the clean update did not finish: " + cleanRun.Tail];
        }

        SortedDictionary<string, string> expected = CacheFiles(clean);
        if (!expected.ContainsKey("data/p3.bin") || !expected.ContainsKey("low/five.bin"))
        {
            return ["the clean update left no p3.bin or five.bin"];
        }

        string data = Path.Combine(_folder, "killed");
        long p3 = _sizes["p3.zip"];
        long low = _sizes[Archive];
        var stages = new List<Stage>
        {
            // p1 arrives damaged (a valid zip of the same size, other bytes): only its listed MD5 tells.
            // p3 answers once p1's damaged copy is sent, and stalls 200,000 bytes in.
            new("a part mid-file", disk =>
            {
                var damagedSent = new TaskCompletionSource();
                ServerBehavior p1 = Part("p1.zip");
                Volatile.Write(ref p1.SubstituteOnce, _damagedCopy);
                _server.Behavior.TransferStarted += t =>
                {
                    if (t.Substitute && Name(t) == "p1.zip")
                    {
                        t.Ended.ContinueWith(_ => damagedSent.TrySetResult(), TaskScheduler.Default);
                    }
                };
                Part("p3.zip").HoldUntil = damagedSent.Task;
                Interlocked.Exchange(ref Part("p3.zip").StallAfterBytes, 200_000);
                return "file:" + PartFile("p3.zip") + ":200000";
            }, (disk, _) => Between(disk, "p3.zip", 0, p3)),

            // Resumed and cut again: p3 stalls 150,000 bytes after where it resumed.
            new("the same part mid-file again", disk =>
            {
                Interlocked.Exchange(ref Part("p3.zip").StallAfterBytes, 150_000);
                return "file:" + PartFile("p3.zip") + ":" + (disk.GetValueOrDefault("p3.zip") + 150_000);
            }, (disk, _) => Between(disk, "p3.zip", 0, p3)),

            new("inside the third part's extraction", _ => "entry:data/p3.bin", (_, installed) => Installed(installed, "76.1.3")),
            new("between the last part's extraction and the commit", _ => "probe:extracted p5.zip", (_, installed) => Installed(installed, "76.1.3")),
            new("between the middle commit's manifest and the part deletion", _ => "probe:manifest written 76.2.4", (disk, installed) =>
                Installed(installed, "76.2.4").Concat(_sizes.Keys.Where(n => n != Archive && disk.GetValueOrDefault(n) != _sizes[n])
                    .Select(n => n + " was gone before the middle commit's manifest was written"))),

            new("the low archive mid-file", _ =>
            {
                Interlocked.Exchange(ref ArchiveBehavior().StallAfterBytes, 200_000);
                return "file:persistent/" + Archive + ":200000";
            }, (disk, installed) => Installed(installed, "76.2.4").Concat(Between(disk, Archive, 0, low))),

            new("inside the low archive's extraction", _ => "entry:low/five.bin", (disk, installed) =>
                Installed(installed, "76.2.4").Concat(Between(disk, Archive, low - 1, low + 1))),
            new("between the low archive's extraction and the commit", _ => "probe:extracted " + Archive, (disk, installed) =>
                Installed(installed, "76.2.4").Concat(disk.GetValueOrDefault(Archive) == low ? [] : ["the low archive was gone before its commit"])),
            new("between the low commit's manifest and the archive's deletion", _ => "probe:manifest written 76.2.5", (_, installed) => Installed(installed, "76.2.5")),
        };

        foreach (Stage stage in stages)
        {
            Dictionary<string, long> disk = FilesOnDisk(data);
            string killAt = stage.Arrange(disk);
            RunOutcome outcome = Run(stage.Name, data, killAt, fault, disk);
            ResetServer();
            if (outcome.Reached is null)
            {
                _violations.Add("kill point \"" + stage.Name + "\" (" + killAt + ") was not reached; " + (outcome.Finished ? "the update finished first" : "the run ended") + ": " + outcome.Tail);
                return _violations;
            }

            _violations.AddRange(stage.Check(FilesOnDisk(data), InstalledVersion(data)).Select(v => stage.Name + ": " + v));
        }

        RunOutcome last = Run("the last start", data, killAt: null, fault, FilesOnDisk(data));
        if (!last.Finished)
        {
            _violations.Add("the update did not finish after the kills: " + last.Tail);
            return _violations;
        }

        foreach ((string name, long size) in _sizes)
        {
            long served = _served.GetValueOrDefault(name);
            long allowed = _allowed.GetValueOrDefault(name);
            if (served < size || served > size + allowed)
            {
                _violations.Add($"{name}: {served} bytes served over all runs, outside [{size}, {size} + {allowed} in flight]");
            }
        }

        SortedDictionary<string, string> actual = CacheFiles(data);
        string[] differing = expected.Keys.Union(actual.Keys).Where(k => expected.GetValueOrDefault(k) != actual.GetValueOrDefault(k)).ToArray();
        if (differing.Length > 0)
        {
            _violations.Add("cache files that differ from a clean update: " + string.Join(", ", differing));
        }

        string parts = CachePath(data) + "download/2";
        if (Directory.Exists(parts) && Directory.GetFiles(parts).Length > 0)
        {
            _violations.Add("part files left: " + string.Join(", ", Directory.GetFiles(parts).Select(Path.GetFileName)));
        }

        if (File.Exists(Path.Combine(data, "persistent", Archive)))
        {
            _violations.Add("the low archive was left on disk");
        }

        return _violations;
    }

    private IEnumerable<string> Between(Dictionary<string, long> disk, string name, long above, long below)
    {
        long length = disk.GetValueOrDefault(name, -1);
        return length > above && length < below ? [] : [$"{name} holds {length} bytes, not more than {above} and less than {below}"];
    }

    private static IEnumerable<string> Installed(string installed, string version)
        => installed == version ? [] : ["installed " + installed + ", expected " + version];

    private ServerBehavior Part(string name) => _server.ForPath(_requestPaths[name]);

    private ServerBehavior ArchiveBehavior() => _server.ForPath(_requestPaths[Archive]);

    private void ResetServer()
    {
        foreach (string path in _requestPaths.Values)
        {
            ServerBehavior behavior = _server.ForPath(path);
            Interlocked.Exchange(ref behavior.StallAfterBytes, -1);
            Volatile.Write(ref behavior.SubstituteOnce, null);
            behavior.HoldUntil = null;
        }
    }

    /// <summary>
    /// One start of the step host in <paramref name="data"/>, killed at <paramref name="killAt"/> once it
    /// says it stands there; every GET is checked as it starts, every body once the run is over.
    /// </summary>
    private RunOutcome Run(string stage, string data, string? killAt, string? fault, Dictionary<string, long> before, bool account = true)
    {
        var transfers = new List<ServedTransfer>();
        var refetched = new Dictionary<string, int>(StringComparer.Ordinal);
        Dictionary<ServedTransfer, long>? atKill = null;
        string? reached = null;
        bool finished = false;
        var lines = new List<string>();
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { StepHostPath, "--data", data, "--config", new Uri(_server.Address, "cfg/").ToString(), "--target", "76.2.5", "--installed", "76.1.3" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (killAt is not null)
        {
            start.ArgumentList.Add("--kill-at");
            start.ArgumentList.Add(killAt);
        }

        if (fault is not null)
        {
            start.ArgumentList.Add("--fault");
            start.ArgumentList.Add(fault);
        }

        using var process = new Process { StartInfo = start };
        void KillNow()
        {
            try
            {
                // SIGKILL: no finally block, no flush, no clean-up in the child.
                process.Kill();
            }
            catch (InvalidOperationException)
            {
            }
        }

        void Started(ServedTransfer transfer)
        {
            if (!_sizes.ContainsKey(Name(transfer)))
            {
                return;
            }

            string? wrong;
            lock (transfers)
            {
                if (atKill is not null)
                {
                    return;
                }

                string name = Name(transfer);
                ServedTransfer? previous = transfers.LastOrDefault(t => Name(t) == name);
                transfers.Add(transfer);
                wrong = account ? CheckStart(transfer, previous, before.GetValueOrDefault(name), refetched, transfers.Count - 1) : null;
            }

            if (wrong is not null)
            {
                lock (_violations)
                {
                    _violations.Add(stage + ": " + wrong);
                }

                // The step is broken already: no point waiting for a kill point it may never reach.
                KillNow();
            }
        }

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
            }

            if (e.Data.StartsWith("KILLPOINT ", StringComparison.Ordinal) && killAt is not null)
            {
                lock (transfers)
                {
                    // What each body had sent when the point was reached: more than that, sent while the kill is on its way, was in flight.
                    atKill ??= transfers.Where(t => !t.IsEnded).ToDictionary(t => t, t => t.Sent);
                    reached ??= e.Data;
                }

                KillNow();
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
        _server.Behavior.TransferStarted += Started;
        try
        {
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(s_hangGuard))
            {
                process.Kill(entireProcessTree: true);
                _violations.Add(stage + ": the step host hung");
            }

            process.WaitForExit();
        }
        finally
        {
            _server.Behavior.TransferStarted -= Started;
        }

        ServedTransfer[] mine;
        lock (transfers)
        {
            mine = transfers.ToArray();
            atKill ??= [];
        }

        // The server sees the client gone a moment after the kill; only then is each body's count final.
        if (!Task.WaitAll(mine.Select(t => t.Ended).ToArray(), s_hangGuard))
        {
            _violations.Add(stage + ": a GET body never ended on the server: " + string.Join(", ", mine.Where(t => !t.IsEnded).Select(t => t.Path + " " + t.First + "+" + t.Sent)));
        }

        string tail;
        lock (lines)
        {
            foreach (string line in lines.Where(l => l.StartsWith("stderr:", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal)))
            {
                _violations.Add(stage + ": " + line);
            }

            tail = string.Join("\n", lines.TakeLast(15));
        }

        if (account)
        {
            Account(stage, mine, atKill, refetched, before, FilesOnDisk(data), InstalledVersion(data));
        }

        _trace($"{_clock.Elapsed.TotalSeconds:F1}s {stage}: {reached ?? (finished ? "finished" : "ended")}; GETs: "
            + string.Join(", ", mine.Select(t => $"{Name(t)} {t.First}+{t.Sent}{(t.Substitute ? " (damaged)" : "")}")) + "; on disk after: "
            + string.Join(", ", FilesOnDisk(data).Select(f => f.Key + "=" + f.Value)) + "; installed " + InstalledVersion(data));
        return new RunOutcome(reached, finished && process.ExitCode == 0, tail);
    }

    /// <summary>Null when the GET starts at the bytes then on disk; else what is wrong.</summary>
    private string? CheckStart(ServedTransfer transfer, ServedTransfer? previous, long before, Dictionary<string, int> refetched, int index)
    {
        string name = Name(transfer);
        if (transfer.Substitute)
        {
            _damaged.Add(name);
        }
        else if (_damaged.Contains(name) && transfer.First == 0)
        {
            // A damaged part thrown away after its MD5 failed comes again from byte 0: what it held was lost, rightly.
            _damaged.Remove(name);
            refetched.TryAdd(name, index);
            return null;
        }

        if (previous is null)
        {
            if (before >= _sizes[name] && !_damaged.Contains(name))
            {
                return $"{name} was complete on disk ({before} bytes) and was asked for again from byte {transfer.First}";
            }

            return transfer.First == before ? null : $"{name}: the run's first GET starts at byte {transfer.First}, with {before} bytes on disk";
        }

        // An earlier GET of the same run that ended early may have lost what was in flight, one chunk at most.
        long end = previous.First + previous.Sent;
        return transfer.First <= end && transfer.First >= end - Chunk
            ? null
            : $"{name}: a GET starts at byte {transfer.First}, after one that ended at byte {end} of the file";
    }

    private void Account(string stage, ServedTransfer[] transfers, Dictionary<ServedTransfer, long> atKill, Dictionary<string, int> refetched,
        Dictionary<string, long> before, Dictionary<string, long> after, string installed)
    {
        foreach ((string name, long size) in _sizes)
        {
            ServedTransfer[] own = transfers.Where(t => Name(t) == name).ToArray();
            long served = own.Sum(t => t.Sent);
            long had = before.GetValueOrDefault(name);

            // A file deleted by its step's clean-up was whole; one deleted before its commit is what was lost.
            bool committed = name == Archive ? string.CompareOrdinal(installed, "76.2.5") >= 0 : string.CompareOrdinal(installed, "76.2.4") >= 0;
            long has = after.TryGetValue(name, out long length) ? length : committed && (had > 0 || served > 0) ? size : 0;
            long allowed = 0;
            for (int i = 0; i < own.Length; i++)
            {
                ServedTransfer transfer = own[i];
                if (atKill.TryGetValue(transfer, out long sentThen))
                {
                    allowed += Chunk + (transfer.Sent - sentThen);
                }
                else if (transfer.Sent < transfer.Count || i < own.Length - 1)
                {
                    // Cut short by either side (another GET of the file followed): what was on its way was lost.
                    allowed += Chunk;
                }
            }

            if (refetched.TryGetValue(name, out int at))
            {
                allowed += had + transfers.Take(at).Where(t => Name(t) == name).Sum(t => t.Sent);
            }

            _served[name] = _served.GetValueOrDefault(name) + served;
            _allowed[name] = _allowed.GetValueOrDefault(name) + allowed;
            long lost = served - (has - had);
            if (lost < 0 || lost > allowed)
            {
                _violations.Add($"{stage}: {name}: {served} bytes served, the file went from {had} to {has} bytes: {lost} lost, at most {allowed} were in flight");
            }
        }
    }

    private string Name(ServedTransfer transfer) => transfer.Path.Split('/')[^1];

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

    private static string PartFile(string name) => "persistent/sulpa/download/2/" + name;

    private static string CachePath(string data) => Path.Combine(data, "persistent", "sulpa") + "/";

    private static string InstalledVersion(string data)
    {
        string manifest = CachePath(data) + "version.json";
        GameConfig? installed = File.Exists(manifest) ? JsonRecordMapper.ReadFile<GameConfig>(manifest) : null;
        return installed is null ? "76.1.3" : installed.bigVersion + "." + installed.middleVersion + "." + installed.lowVersion;
    }

    private Dictionary<string, long> FilesOnDisk(string data)
    {
        var files = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (string name in _sizes.Keys)
        {
            var file = new FileInfo(name == Archive ? Path.Combine(data, "persistent", Archive) : Path.Combine(data, PartFile(name)));
            if (file.Exists)
            {
                files[name] = file.Length;
            }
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
            // The launcher's own run logs (Log/Log<start time>.txt, one per run) are not the update's.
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
        for (int i = 1; i <= s_partSizes.Length; i++)
        {
            int length = s_partSizes[i - 1];
            byte[] zip = Part(i, seed: i);
            string name = "p" + i + ".zip";
            _sizes[name] = zip.Length;
            _requestPaths[name] = "/res/76/2/" + name;
            list.md5file.Add(new Md5File { name = name, size = zip.Length, md5 = Convert.ToHexString(MD5.HashData(zip)) });
            list.uncompresssize += length + 6 + 6;
            Serve("res/76/2/" + name, zip);
            if (i == 1)
            {
                // Same names, same sizes, other bytes: a whole, valid archive that only its MD5 tells apart.
                _damagedCopy = Path.Combine(_folder, "damaged-" + name);
                File.WriteAllBytes(_damagedCopy, Part(i, seed: 1000 + i));
            }
        }

        var middle = new GameConfig { bigVersion = 76, middleVersion = 2, lowVersion = 4 };
        middle.md5file.Add(new Md5File { name = "data/p1.bin", size = s_partSizes[0], md5 = "m1" });
        Serve("res/76/2/version.json", Encoding.UTF8.GetBytes(JsonRecordMapper.ToJson(middle)));
        Serve("res/76/2/zipfile.json", Encoding.UTF8.GetBytes(JsonRecordMapper.ToJson(list)));

        byte[] low = Zip(("low/five.bin", Random(500_000, 99)), ("low/five.txt", Encoding.UTF8.GetBytes("five")), ("shared.txt", Encoding.UTF8.GetBytes("from low")));
        _sizes[Archive] = low.Length;
        _requestPaths[Archive] = "/res/76/" + Archive;
        var description = new GameConfig { bigVersion = 76, lowVersion = 5, themd5 = Convert.ToHexString(MD5.HashData(low)) };
        description.md5file.Add(new Md5File { name = "low/five.bin", size = 500_000, md5 = "l5" });
        Serve("res/76/76.5.json", Encoding.UTF8.GetBytes(JsonRecordMapper.ToJson(description)));
        Serve("res/76/" + Archive, low);

        static byte[] Part(int i, int seed)
            => Zip(("data/p" + i + ".bin", Random(s_partSizes[i - 1], seed)), ("data/p" + i + ".txt", Encoding.UTF8.GetBytes("part " + i)), ("shared.txt", Encoding.UTF8.GetBytes("from " + i)));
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

    /// <summary>One killed run: what it sets up (and the kill point it returns), and what must hold after the kill.</summary>
    private sealed record Stage(string Name, Func<Dictionary<string, long>, string> Arrange, Func<Dictionary<string, long>, string, IEnumerable<string>> Check);

    private sealed record RunOutcome(string? Reached, bool Finished, string Tail);
}
