/*
 * Drives the benchmark from top to bottom inside one temporary tree: www is served, out takes the
 * downloads, and extract is removed before each extraction. The workload files come first because
 * the downloads, the extraction and the hashing read them. Best and Paired do the timing, and both
 * keep the shortest run. Rows collect in the table and are printed only after the last comparison,
 * so a failure on the way leaves no table. The tree is deleted either way.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using Engine.Archives;
using NetBench;
using UpdateServer;

// One run, every comparison, each as the best of a few rounds: loopback downloads against curl on
// the same server and file (the host's frame loop running at 60 fps meanwhile), extraction against
// Info-ZIP unzip and ZipFile.ExtractToDirectory, the launcher's streaming MD5 against the runtime's
// one-shot MD5 and md5sum, and the peak memory of a request against an endless body.
const int SizeMb = 200;
const int Rounds = 3;
const int ArchiveEntries = 64;
const int EntrySize = 2 << 20;
string root = Path.Combine(Path.GetTempPath(), "netbench-" + Guid.NewGuid().ToString("N"));
string served = Path.Combine(root, "www");
string output = Path.Combine(root, "out");
Directory.CreateDirectory(served);
Directory.CreateDirectory(output);
// Null when the tool is not on the PATH; its rows then say skipped and the run goes on.
string? curl = Tools.Find("curl");
string? unzip = Tools.Find("unzip");
string? md5sum = Tools.Find("md5sum");
var table = new Table();
string memory = string.Empty;
string frameRates = string.Empty;
try
{
    string big = Path.Combine(served, "big.bin");
    Workload.WriteLargeFile(big, SizeMb);
    Downloads.WriteParts(big);
    string archive = Path.Combine(root, "res.zip");
    // Converted to MiB, this serves as the amount of data in each extraction row.
    double archiveMb = Workload.WriteArchive(archive, ArchiveEntries, EntrySize) / (1024.0 * 1024.0);

    using (UpdateServerHost server = UpdateServerHost.Start(served, 0))
    using (var loop = new FrameLoop(Path.Combine(root, "host")))
    {
        // Gives the path a real one-byte file; EndlessBody is then set for that path before the
        // request is sent.
        File.WriteAllBytes(Path.Combine(served, "endless.bin"), [0]);
        server.ForPath("/endless.bin").EndlessBody = true;
        (long peakSet, long peakHeap, string endlessError) = Downloads.EndlessPeak(loop, new Uri(server.Address, "endless.bin").ToString());
        memory = $"endless body, kept in memory (bound {Engine.Net.WebRequest.DefaultMaxBodyLength / (1024 * 1024)} MiB): peak growth {peakSet / (1024.0 * 1024.0):F1} MiB working set, {peakHeap / (1024.0 * 1024.0):F1} MiB managed heap; ended with \"{endlessError}\"";

        // The timed downloads use this separate process; the server above answers only the endless
        // request.
        using var files = new ServerProcess(served);
        var downloads = new Downloads(loop, new Uri(files.Address, "big.bin").ToString(), new FileInfo(big).Length, output);
        // Each side once to warm the server up, then in turns, so neither meets it colder than the other.
        (double single, double? curlSingle) = Paired(downloads.Single, curl is null ? null : () => downloads.CurlSingle(curl));
        // RunUntil overwrites these figures on each call, so they are put into text before the
        // ranged downloads start. They describe the last single download, not the fastest.
        string singleLoop = $"{loop.LastFramesPerSecond:F0} fps, longest frame {loop.LongestFrameMs:F1} ms";
        (double ranged, double? curlRanged) = Paired(downloads.Ranged, curl is null ? null : () => downloads.CurlRanged(curl));
        string rangedLoop = $"{loop.LastFramesPerSecond:F0} fps, longest frame {loop.LongestFrameMs:F1} ms";
        frameRates = $"frame loop during the downloads (target 60 fps): one request {singleLoop}; six ranges {rangedLoop}";
        // Without curl our side has still been timed, but only its frame rates are shown, not its
        // speed.
        if (curl is null)
        {
            table.Skip("download, one request", "curl is not installed");
            table.Skip("download, six ranges at once", "curl is not installed");
        }
        else
        {
            table.Add("download, one request", single, "curl", curlSingle, SizeMb);
            table.Add("download, six ranges at once", ranged, "six curl -r at once", curlRanged, SizeMb);
        }
    }

    string target = Path.Combine(root, "extract");
    int[] entries = [0];
    int[] bytes = [0];
    // Fresh runs outside the stopwatch, so each round extracts into a missing folder and the
    // deletion is not timed.
    double ours = Best(() =>
    {
        int status = ArchiveExtractor.Extract(archive, target, entries, null, 0, bytes, null);
        if (status != ExtractStatus.Success)
        {
            throw new InvalidOperationException($"extraction failed: {status}");
        }
    }, () => Fresh(target));
    double library = Best(() => ZipFile.ExtractToDirectory(archive, target, overwriteFiles: true), () => Fresh(target));
    table.Add("extract, checked entry writer", ours, "ZipFile.ExtractToDirectory", library, archiveMb);
    if (unzip is null)
    {
        table.Skip("extract, checked entry writer", "unzip is not installed");
    }
    else
    {
        // Our time is reused from above; only unzip runs here.
        table.Add("extract, checked entry writer", ours, "unzip", Best(() => Tools.Run(unzip, "-q", "-o", archive, "-d", target), () => Fresh(target)), archiveMb);
    }

    // The launcher's streaming MD5 of a file against the runtime's one-shot MD5 of the same file read whole.
    string? ourHash = null;
    double hashing = Best(() =>
    {
        using var stream = new FileStream(big, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        ourHash = Convert.ToHexStringLower(MD5.HashData(stream));
    });
    string? oneShotHash = null;
    // Reading the file is part of the timed work, as it is on the streaming side.
    double oneShot = Best(() => oneShotHash = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(big))));
    // Equal digests show that both sides hashed the same bytes; a mismatch ends the run instead of
    // giving a ratio.
    if (oneShotHash != ourHash)
    {
        throw new InvalidOperationException($"MD5 differs: streaming {ourHash}, one-shot {oneShotHash}");
    }

    table.Add("MD5 of the large file", hashing, "MD5.HashData of the whole file", oneShot, SizeMb);
    if (md5sum is null)
    {
        table.Skip("MD5 of the large file", "md5sum is not installed");
    }
    else
    {
        string? theirHash = null;
        // md5sum prints the 32 hex digits first and the file name after them, so the slice keeps
        // just the digest.
        double tool = Best(() => theirHash = Tools.Run(md5sum, big)[..32]);
        if (theirHash != ourHash)
        {
            throw new InvalidOperationException($"MD5 differs: ours {ourHash}, md5sum {theirHash}");
        }

        table.Add("MD5 of the large file", hashing, "md5sum", tool, SizeMb);
    }

    Console.WriteLine($"large file {SizeMb} MB; archive {ArchiveEntries} entries, {archiveMb:F0} MB extracted, {new FileInfo(archive).Length / (1024.0 * 1024.0):F0} MB packed");
    table.Print();
    Console.WriteLine(frameRates);
    Console.WriteLine(memory);
}
finally
{
    SynchronizationContext.SetSynchronizationContext(null);
    // The frame loop and both servers are disposed by now, as their using scopes end inside the
    // try.
    Directory.Delete(root, recursive: true);
}

// Gives the shortest round in seconds: 2.0, 1.5 and 1.8 give 1.5. The before action runs ahead of
// each round, untimed.
static double Best(Action run, Action? before = null)
{
    double best = double.MaxValue;
    for (int round = 0; round < Rounds; round++)
    {
        before?.Invoke();
        var watch = Stopwatch.StartNew();
        run();
        best = Math.Min(best, watch.Elapsed.TotalSeconds);
    }

    return best;
}

// Runs each side once untimed, then Rounds + 2 = 5 timed rounds, and gives each side's shortest
// time. When the second action is null, its time is null too.
static (double Ours, double? Theirs) Paired(Action ours, Action? theirs)
{
    ours();
    theirs?.Invoke();
    double best = double.MaxValue;
    double bestTheirs = double.MaxValue;
    for (int round = 0; round < Rounds + 2; round++)
    {
        // Who goes first changes every round: the writeback of one side's files falls on both alike.
        for (int turn = 0; turn < 2; turn++)
        {
            // Round 0 runs ours, then theirs; in round 1, turn 0 gives (1 + 0) % 2 = 1, so theirs
            // goes first.
            bool oursNow = (round + turn) % 2 == 0;
            if (!oursNow && theirs is null)
            {
                continue;
            }

            var watch = Stopwatch.StartNew();
            (oursNow ? ours : theirs!)();
            double seconds = watch.Elapsed.TotalSeconds;
            if (oursNow)
            {
                best = Math.Min(best, seconds);
            }
            else
            {
                bestTheirs = Math.Min(bestTheirs, seconds);
            }
        }
    }

    return (best, theirs is null ? null : bestTheirs);
}

// Leaves the folder absent rather than empty; the extraction that follows has to create it.
static void Fresh(string folder)
{
    if (Directory.Exists(folder))
    {
        Directory.Delete(folder, recursive: true);
    }
}
