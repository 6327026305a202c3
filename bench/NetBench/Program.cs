using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using Engine.Archives;
using NetBench;
using UpdateServer;

// One run, every comparison, each as the best of a few rounds: loopback downloads against curl on
// the same server and file, extraction against Info-ZIP unzip and ZipFile.ExtractToDirectory, and
// the launcher's streaming MD5 against md5sum.
const int SizeMb = 200;
const int Rounds = 3;
const int ArchiveEntries = 64;
const int EntrySize = 2 << 20;
string root = Path.Combine(Path.GetTempPath(), "netbench-" + Guid.NewGuid().ToString("N"));
string served = Path.Combine(root, "www");
string output = Path.Combine(root, "out");
Directory.CreateDirectory(served);
Directory.CreateDirectory(output);
string? curl = Tools.Find("curl");
string? unzip = Tools.Find("unzip");
string? md5sum = Tools.Find("md5sum");
var table = new Table();
try
{
    string big = Path.Combine(served, "big.bin");
    Workload.WriteLargeFile(big, SizeMb);
    string archive = Path.Combine(root, "res.zip");
    double archiveMb = Workload.WriteArchive(archive, ArchiveEntries, EntrySize) / (1024.0 * 1024.0);

    using (UpdateServerHost server = UpdateServerHost.Start(served, 0))
    {
        var context = new FrameContext();
        SynchronizationContext.SetSynchronizationContext(context);
        var downloads = new Downloads(context, new Uri(server.Address, "big.bin").ToString(), new FileInfo(big).Length, output);
        double single = Best(downloads.Single);
        double ranged = Best(downloads.Ranged);
        SynchronizationContext.SetSynchronizationContext(null);
        if (curl is null)
        {
            table.Skip("download, one request", "curl is not installed");
            table.Skip("download, six ranges at once", "curl is not installed");
        }
        else
        {
            table.Add("download, one request", single, "curl", Best(() => downloads.CurlSingle(curl)), SizeMb);
            table.Add("download, six ranges at once", ranged, "six curl -r at once", Best(() => downloads.CurlRanged(curl)), SizeMb);
        }
    }

    string target = Path.Combine(root, "extract");
    int[] entries = [0];
    int[] bytes = [0];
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
        table.Add("extract, checked entry writer", ours, "unzip", Best(() => Tools.Run(unzip, "-q", "-o", archive, "-d", target), () => Fresh(target)), archiveMb);
    }

    string? ourHash = null;
    double hashing = Best(() =>
    {
        using var stream = new FileStream(big, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        ourHash = Convert.ToHexStringLower(MD5.HashData(stream));
    });
    if (md5sum is null)
    {
        table.Skip("MD5 of the large file", "md5sum is not installed");
    }
    else
    {
        string? theirHash = null;
        double tool = Best(() => theirHash = Tools.Run(md5sum, big)[..32]);
        if (theirHash != ourHash)
        {
            throw new InvalidOperationException($"MD5 differs: ours {ourHash}, md5sum {theirHash}");
        }

        table.Add("MD5 of the large file", hashing, "md5sum", tool, SizeMb);
    }

    Console.WriteLine($"large file {SizeMb} MB; archive {ArchiveEntries} entries, {archiveMb:F0} MB extracted, {new FileInfo(archive).Length / (1024.0 * 1024.0):F0} MB packed");
    table.Print();
}
finally
{
    SynchronizationContext.SetSynchronizationContext(null);
    Directory.Delete(root, recursive: true);
}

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

static void Fresh(string folder)
{
    if (Directory.Exists(folder))
    {
        Directory.Delete(folder, recursive: true);
    }
}
