using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine.Serialization.Json;
using UpdateServer;

// Whole-process comparison of the launcher's steps with command-line downloaders, over loopback:
//   StepsBench [--middle-mib 1024] [--low-mib 200] [--runs 3]
// The middle step (six parts) runs against six curl processes in parallel (and aria2c -x6 where
// installed); the low step against one curl, its MD5 included. The launcher's steps run in the step
// host, which reports its peak memory and its frame times per phase.
int middleMib = 1024;
int lowMib = 200;
int runs = 3;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--middle-mib")
    {
        middleMib = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    }
    else if (args[i] == "--low-mib")
    {
        lowMib = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    }
    else if (args[i] == "--runs")
    {
        runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    }
}

const int PartCount = 6;
string work = Directory.CreateTempSubdirectory("steps-bench-").FullName;
try
{
    string root = Path.Combine(work, "www");
    Console.WriteLine($"preparing a middle step of {PartCount} parts, {middleMib} MiB in all, and a low archive of {lowMib} MiB in {work}");
    var parts = new List<(string Name, long Size)>();
    var list = new StreamConfig();
    for (int i = 1; i <= PartCount; i++)
    {
        string name = "p" + i + ".zip";
        long size = WriteStoredZip(Path.Combine(root, "res", "76", "2", name), "big/p" + i + ".bin", (long)middleMib * 1024 * 1024 / PartCount, i);
        parts.Add((name, size));
        list.md5file.Add(new Md5File { name = name, size = size });
        list.uncompresssize += (long)middleMib * 1024 * 1024 / PartCount;
    }

    WriteText(Path.Combine(root, "res", "76", "2", "zipfile.json"), JsonRecordMapper.ToJson(list));
    WriteText(Path.Combine(root, "res", "76", "2", "version.json"), JsonRecordMapper.ToJson(new GameConfig { bigVersion = 76, middleVersion = 2, lowVersion = 4 }));
    string lowPath = Path.Combine(root, "res", "76", "76.5.zip");
    WriteStoredZip(lowPath, "low/five.bin", (long)lowMib * 1024 * 1024, 99);
    string lowMd5;
    using (FileStream lowFile = File.OpenRead(lowPath))
    {
        lowMd5 = Convert.ToHexString(MD5.HashData(lowFile));
    }

    WriteText(Path.Combine(root, "res", "76", "76.5.json"), JsonRecordMapper.ToJson(new GameConfig { bigVersion = 76, lowVersion = 5, themd5 = lowMd5 }));

    using UpdateServerHost server = UpdateServerHost.Start(root);
    string res = new Uri(server.Address, "res").ToString();
    WriteText(Path.Combine(root, "cfg", "mid", "test", "serverlist.xml"),
        $"<root><versionlist><version ver=\"76\" high_ver=\"76\" middle_ver=\"2\" ab_version=\"4\" res_url=\"{res}\"/></versionlist></root>");
    WriteText(Path.Combine(root, "cfg", "low", "test", "serverlist.xml"),
        $"<root><versionlist><version ver=\"76\" high_ver=\"76\" middle_ver=\"2\" ab_version=\"5\" res_url=\"{res}\"/></versionlist></root>");
    string partUrl(string name) => new Uri(server.Address, "res/76/2/" + name).ToString();

    // Warm the page cache so every contender reads the same cached files.
    foreach ((string name, _) in parts)
    {
        Curl(partUrl(name), Path.Combine(work, "warm.bin"));
    }

    // Each contender runs several times, alternating, and its median counts: the machine is shared.
    var curlTimes = new List<double>();
    var ariaTimes = new List<double>();
    var middles = new List<StepRun>();
    var curlLowTimes = new List<double>();
    var lows = new List<StepRun>();
    string? aria2c = Find("aria2c");
    string curlLow = Path.Combine(work, "curl-low.zip");
    for (int run = 0; run < runs; run++)
    {
        curlTimes.Add(Time(() => Parallel.ForEach(parts, p => Curl(partUrl(p.Name), Path.Combine(work, "curl-" + p.Name)))));
        if (aria2c is not null)
        {
            string input = Path.Combine(work, "aria.txt");
            File.WriteAllLines(input, parts.Select(p => partUrl(p.Name)));
            ariaTimes.Add(Time(() => Run(aria2c, "-x6", "-j6", "-q", "--allow-overwrite=true", "-d", Path.Combine(work, "aria"), "-i", input)));
        }

        string data = Path.Combine(work, "launcher-" + run);
        middles.Add(RunStepHost(data, new Uri(server.Address, "cfg/mid/").ToString(), "76.1.3", "76.2.4",
            "downloadfile:", "AppsFlyerPoint==============unziping", "update sucess:76.2.4"));
        curlLowTimes.Add(Time(() => Curl(new Uri(server.Address, "res/76/76.5.zip").ToString(), curlLow)) + Time(() =>
        {
            using FileStream file = File.OpenRead(curlLow);
            MD5.HashData(file);
        }));
        lows.Add(RunStepHost(data, new Uri(server.Address, "cfg/low/").ToString(), "76.2.4", "76.2.5",
            "start download:", "download down file md5_str", "update sucess:76.2.5"));
        Directory.Delete(data, recursive: true);
    }

    double curls = Median(curlTimes);
    StepRun middle = middles.OrderBy(m => m.Download).ElementAt(runs / 2);
    Console.WriteLine();
    Console.WriteLine($"middle step, download only (median of {runs}):");
    Console.WriteLine($"  six curls in parallel     {curls,8:F2} s");
    double? aria = ariaTimes.Count > 0 ? Median(ariaTimes) : null;
    Console.WriteLine(aria is double shown ? $"  aria2c -x6                {shown,8:F2} s" : "  aria2c -x6                not installed, skipped");
    Console.WriteLine($"  launcher                  {middle.Download,8:F2} s   ratio to six curls {middle.Download / curls:F2}" + (aria is double a ? $", to aria2c {middle.Download / a:F2}" : ""));
    Console.WriteLine($"  launcher extraction       {Median(middles.Select(m => m.After)),8:F2} s");
    Console.WriteLine($"  launcher peak memory      {middles.Max(m => m.PeakBytes) / 1048576.0,8:F1} MB (highest of the runs)");
    foreach (StepRun m in middles)
    {
        Console.WriteLine("  frames " + string.Join("; ", m.Frames.Where(f => !f.StartsWith("SLOW", StringComparison.Ordinal))));
    }

    double curlMd5 = Median(curlLowTimes);
    StepRun low = lows.OrderBy(l => l.Download).ElementAt(runs / 2);
    Console.WriteLine();
    Console.WriteLine($"low step (median of {runs}):");
    Console.WriteLine($"  one curl, then MD5        {curlMd5,8:F2} s");
    Console.WriteLine($"  launcher, with MD5        {low.Download,8:F2} s   ratio to one curl with MD5 {low.Download / curlMd5:F2}");
    Console.WriteLine($"  launcher extraction       {Median(lows.Select(l => l.After)),8:F2} s");
    Console.WriteLine($"  launcher peak memory      {lows.Max(l => l.PeakBytes) / 1048576.0,8:F1} MB (the archive is extracted from memory)");
    foreach (StepRun l in lows)
    {
        Console.WriteLine("  frames " + string.Join("; ", l.Frames.Where(f => !f.StartsWith("SLOW", StringComparison.Ordinal))));
    }

    Console.WriteLine();
    Console.WriteLine("frames: phase, count, median ms, 99th percentile ms, worst ms");
    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}

static double Median(IEnumerable<double> values)
{
    double[] sorted = values.Order().ToArray();
    return sorted[sorted.Length / 2];
}

static double Time(Action action)
{
    var watch = Stopwatch.StartNew();
    action();
    return watch.Elapsed.TotalSeconds;
}

static void Curl(string url, string target) => Run("curl", "-s", "-f", "-o", target, url);

static void Run(string tool, params string[] arguments)
{
    var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true };
    foreach (string argument in arguments)
    {
        start.ArgumentList.Add(argument);
    }

    using Process process = Process.Start(start)!;
    string error = process.StandardError.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0)
    {
        throw new InvalidOperationException($"{tool} failed ({process.ExitCode}): {error}");
    }
}

static string? Find(string name) => (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin")
    .Split(':', StringSplitOptions.RemoveEmptyEntries).Select(folder => Path.Combine(folder, name)).FirstOrDefault(File.Exists);

// Seconds from the first marker to the second (the timed phase) and from the second to the third.
static StepRun RunStepHost(string data, string config, string installed, string target, string begin, string middle, string end)
{
    string host = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "tests", "StepHost", "bin", "Release", "net10.0", "StepHost.dll");
    var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (string argument in new[] { host, "--data", data, "--config", config, "--installed", installed, "--target", target, "--frame-times" })
    {
        start.ArgumentList.Add(argument);
    }

    var watch = Stopwatch.StartNew();
    double? t0 = null, t1 = null, t2 = null;
    long peak = 0;
    var frames = new List<string>();
    using Process process = Process.Start(start)!;
    process.ErrorDataReceived += (_, e) =>
    {
        if (e.Data is not null)
        {
            Console.Error.WriteLine("step host: " + e.Data);
        }
    };
    process.BeginErrorReadLine();
    while (process.StandardOutput.ReadLine() is string line)
    {
        double now = watch.Elapsed.TotalSeconds;
        if (t0 is null && line.StartsWith(begin, StringComparison.Ordinal))
        {
            t0 = now;
        }
        else if (t0 is not null && t1 is null && line.StartsWith(middle, StringComparison.Ordinal))
        {
            t1 = now;
        }
        else if (t1 is not null && t2 is null && line == end)
        {
            t2 = now;
        }
        else if (line.StartsWith("STEPHOST FRAMES ", StringComparison.Ordinal))
        {
            frames.Add(line["STEPHOST FRAMES ".Length..]);
        }
        else if (line.StartsWith("SLOW FRAME ", StringComparison.Ordinal))
        {
            frames.Add(line);
        }
        else if (line.StartsWith("STEPHOST PEAK ", StringComparison.Ordinal))
        {
            peak = long.Parse(line["STEPHOST PEAK ".Length..], CultureInfo.InvariantCulture);
        }
    }

    process.WaitForExit();
    if (process.ExitCode != 0 || t0 is null || t1 is null || t2 is null)
    {
        throw new InvalidOperationException($"the step host did not finish the step (exit {process.ExitCode})");
    }

    return new StepRun(t1.Value - t0.Value, t2.Value - t1.Value, peak, frames);
}

// One stored entry of pseudo-random bytes, streamed to disk, so preparing a gigabyte needs little memory.
static long WriteStoredZip(string path, string entryName, long length, int seed)
{
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20))
    using (var zip = new ZipArchive(file, ZipArchiveMode.Create))
    {
        using Stream entry = zip.CreateEntry(entryName, CompressionLevel.NoCompression).Open();
        var random = new Random(seed);
        byte[] buffer = new byte[1 << 20];
        for (long written = 0; written < length; written += buffer.Length)
        {
            random.NextBytes(buffer);
            entry.Write(buffer, 0, (int)Math.Min(buffer.Length, length - written));
        }
    }

    return new FileInfo(path).Length;
}

static void WriteText(string path, string text)
{
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllText(path, text, new UTF8Encoding(false));
}

internal sealed record StepRun(double Download, double After, long PeakBytes, List<string> Frames);
