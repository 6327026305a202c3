using System.Diagnostics;
using Microsoft.Win32.SafeHandles;

namespace StepsBench;

/// <summary>The command-line tools and the floor, each writing into the fresh folder it is given.</summary>
internal static class Contenders
{
    /// <summary>One `curl -r` per archive, all at once, each followed by its md5sum; then unzip, one archive after another.</summary>
    public static Sample Curls(string server, IReadOnlyList<Download> downloads, string dir, IReadOnlyList<TreeFile> files)
    {
        string dl = Path.Combine(dir, "dl");
        string output = Path.Combine(dir, "out");
        Directory.CreateDirectory(dl);
        var clock = Stopwatch.StartNew();
        string[] digests = new string[downloads.Count];
        Parallel.For(0, downloads.Count, new ParallelOptions { MaxDegreeOfParallelism = downloads.Count }, i =>
        {
            Download d = downloads[i];
            string file = Path.Combine(dl, d.Name);
            Tools.Run("curl", "-s", "-f", "-r", "0-" + (d.Size - 1), "-o", file, server.TrimEnd('/') + d.UrlPath);
            digests[i] = Tools.Run("md5sum", file).Split(' ')[0];
        });
        double unzipFrom = clock.Elapsed.TotalSeconds;
        Unzip(downloads, dl, output);
        double seconds = clock.Elapsed.TotalSeconds;
        return new Sample(seconds, seconds - unzipFrom, 0, Digests(downloads, digests) + Tools.Check(output, files));
    }

    /// <summary>aria2c with six connections per archive and all archives at once; then unzip, one archive after another.</summary>
    public static Sample Aria(string aria2c, string server, IReadOnlyList<Download> downloads, string dir, IReadOnlyList<TreeFile> files)
    {
        string dl = Path.Combine(dir, "dl");
        string output = Path.Combine(dir, "out");
        Directory.CreateDirectory(dl);
        string input = Path.Combine(dir, "urls.txt");
        File.WriteAllLines(input, downloads.Select(d => server.TrimEnd('/') + d.UrlPath));
        var clock = Stopwatch.StartNew();
        Tools.Run(aria2c, "-x6", "-s6", "-j" + downloads.Count, "-q", "--auto-file-renaming=false", "-d", dl, "-i", input);
        double unzipFrom = clock.Elapsed.TotalSeconds;
        Unzip(downloads, dl, output);
        double seconds = clock.Elapsed.TotalSeconds;
        return new Sample(seconds, seconds - unzipFrom, 0, Tools.Check(output, files));
    }

    /// <summary>
    /// The least any step can do: copy the archives' bytes (from the page cache, as nginx reads them) and write the
    /// extracted files and flush them to disk, as the launcher must before its commit. The archives are not flushed:
    /// a step deletes them after its commit.
    /// </summary>
    public static Sample Floor(IReadOnlyList<string> archives, IReadOnlyList<TreeFile> files, string dir)
    {
        string dl = Path.Combine(dir, "dl");
        string output = Path.Combine(dir, "out");
        Directory.CreateDirectory(dl);
        string reference = Path.GetFullPath(Path.Combine(FindUp(archives[0], "www"), "..", "reference"));
        var clock = Stopwatch.StartNew();
        Parallel.ForEach(archives, new ParallelOptions { MaxDegreeOfParallelism = 6 }, a => File.Copy(a, Path.Combine(dl, Path.GetFileName(a))));
        double extractFrom = clock.Elapsed.TotalSeconds;
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = 6 }, f =>
        {
            string target = Path.Combine(output, f.Relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(reference, f.Relative), target);
            using SafeFileHandle handle = File.OpenHandle(target, FileMode.Open, FileAccess.Write);
            RandomAccess.FlushToDisk(handle);
        });
        double seconds = clock.Elapsed.TotalSeconds;
        return new Sample(seconds, seconds - extractFrom, 0, Tools.Check(output, files));
    }

    private static void Unzip(IReadOnlyList<Download> downloads, string dl, string output)
    {
        foreach (Download d in downloads)
        {
            Tools.Run("unzip", "-q", "-o", Path.Combine(dl, d.Name), "-d", output);
        }
    }

    private static string Digests(IReadOnlyList<Download> downloads, string[] digests)
    {
        int wrong = downloads.Where((d, i) => !string.Equals(d.Md5, digests[i], StringComparison.OrdinalIgnoreCase)).Count();
        return wrong == 0 ? "" : $"WRONG MD5 of {wrong} archives; ";
    }

    private static string FindUp(string path, string name)
    {
        for (DirectoryInfo? dir = new FileInfo(path).Directory; dir != null; dir = dir.Parent)
        {
            if (dir.Name == name)
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException(name + " not above " + path);
    }
}
