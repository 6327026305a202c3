/*
 * Builds a temporary package of 100 texture chunks of 2 MiB with one small text entry among them,
 * then measures opening it and loading that text. The timed rounds open it by path; a separate
 * pass through ReadCountingStream gives the byte counts, so counting does not weigh on the times.
 * The finally block deletes the folder even when a step throws.
 */
using System.Diagnostics;
using AssetsBench;
using Engine.Assets;

// Opens a 200 MB package and loads one small asset from it, many times; prints medians and bytes read.
const int Chunks = 100;
const int ChunkSize = 2 * 1024 * 1024;
const int Rounds = 200;

string folder = Directory.CreateTempSubdirectory("assets-bench-").FullName;
try
{
    var builder = new PackageBuilder("scene/game_main");
    byte[] chunk = new byte[ChunkSize];
    // The fixed seed repeats the same bytes from run to run.
    new Random(7).NextBytes(chunk);
    for (int i = 0; i < Chunks; i++)
    {
        builder.Add($"chunk{i:D3}", AssetKind.Texture, chunk);
        // The text goes in after chunk050, so 51 chunks lie before it and 49 after.
        if (i == Chunks / 2)
        {
            builder.AddText("t_lang", "id\ttext\n20507\tupdating\n");
        }
    }
    var build = Stopwatch.StartNew();
    string path = builder.WriteUnder(folder);
    build.Stop();
    long fileLength = new FileInfo(path).Length;
    Console.WriteLine($"package: {fileLength / (1024.0 * 1024.0):F1} MiB, {Chunks + 1} entries, built in {build.ElapsedMilliseconds} ms");

    var openTimes = new List<double>();
    var loadTimes = new List<double>();
    long openBytes = 0;
    long loadBytes = 0;
    long processBytes = 0;
    for (int round = 0; round < Rounds; round++)
    {
        long before = ReadCharCount();
        long start = Stopwatch.GetTimestamp();
        using AssetPackage package = AssetPackage.Open(path)!;
        long opened = Stopwatch.GetTimestamp();
        TextAsset text = package.LoadText("t_lang")!;
        long loaded = Stopwatch.GetTimestamp();
        // Overwritten each round, so the printed figure is the last round's.
        processBytes = ReadCharCount() - before;
        openTimes.Add(Stopwatch.GetElapsedTime(start, opened).TotalMicroseconds);
        loadTimes.Add(Stopwatch.GetElapsedTime(opened, loaded).TotalMicroseconds);
        GC.KeepAlive(text);
    }

    using (var counting = new ReadCountingStream(File.OpenRead(path)))
    {
        using AssetPackage package = AssetPackage.Open(counting, path);
        openBytes = counting.BytesRead;
        // Zeroed after the open, so the next reading holds the load alone.
        counting.BytesRead = 0;
        package.LoadText("t_lang");
        loadBytes = counting.BytesRead;
    }

    Console.WriteLine($"open:       median {Median(openTimes):F1} us, p95 {Percentile(openTimes, 0.95):F1} us, {openBytes} bytes read");
    Console.WriteLine($"load small: median {Median(loadTimes):F1} us, p95 {Percentile(loadTimes, 0.95):F1} us, {loadBytes} bytes read");
    if (processBytes >= 0)
    {
        Console.WriteLine($"process read syscalls, open + load: {processBytes} bytes (from /proc/self/io)");
    }
}
finally
{
    Directory.Delete(folder, recursive: true);
}

static double Median(List<double> values) => Percentile(values, 0.5);

static double Percentile(List<double> values, double p)
{
    var sorted = values.Order().ToList();
    // Picks an existing value without interpolating: for 200 values, 0.95 * 199 = 189.05 gives
    // index 189, and 0.5 * 199 = 99.5 rounds to the even index 100. The list must not be empty.
    return sorted[(int)Math.Min(sorted.Count - 1, Math.Round(p * (sorted.Count - 1)))];
}

// rchar counts every byte the process read through read(2); -1 off Linux.
static long ReadCharCount()
{
    const string io = "/proc/self/io";
    if (!File.Exists(io))
    {
        return -1;
    }
    foreach (string line in File.ReadLines(io))
    {
        if (line.StartsWith("rchar:", StringComparison.Ordinal))
        {
            return long.Parse(line.AsSpan(6).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }
    return -1;
}
