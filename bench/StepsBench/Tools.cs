using System.Diagnostics;
using System.Security.Cryptography;

namespace StepsBench;

/// <summary>What one contender did in one round.</summary>
/// <param name="Seconds">The whole step: for the launcher from its decision to its commit, for a tool from its start to its last unzip.</param>
/// <param name="Extraction">The extraction alone, where it can be told apart.</param>
/// <param name="PeakBytes">The launcher's peak resident memory at its commit (VmHWM).</param>
/// <param name="Checked">What the check of the written files against the tree found.</param>
internal sealed record Sample(double Seconds, double? Extraction, long PeakBytes, string Checked);

internal static class Tools
{
    public static string? Find(string name) => (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin")
        .Split(':', StringSplitOptions.RemoveEmptyEntries).Concat(["/usr/sbin", "/sbin"])
        .Select(folder => Path.Combine(folder, name)).FirstOrDefault(File.Exists);

    public static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>Writes every dirty page back, so the next contender does not pay for the last one's writes.</summary>
    public static void Sync() => Run("sync");

    public static string Run(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(Find(tool) ?? tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using Process process = Process.Start(start)!;
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} failed ({process.ExitCode}): {error.Result}");
        }

        return output;
    }

    /// <summary>The same publish as ./run.sh's (the self-contained launcher players get), brought up to date first.</summary>
    public static string PublishedLauncher(string root)
    {
        Run(Path.Combine(root, "src", "Launcher.App", "publish.sh"));
        string app = Path.Combine(root, "build", "launcher", "Launcher.App");
        return File.Exists(app) ? app : throw new FileNotFoundException("the publish left no " + app);
    }

    /// <summary>Every file of the tree under <paramref name="folder"/>, byte for byte by its MD5 and size.</summary>
    public static string Check(string folder, IReadOnlyList<TreeFile> files)
    {
        string[] wrong = files.AsParallel().WithDegreeOfParallelism(6).Where(f =>
        {
            var info = new FileInfo(Path.Combine(folder, f.Relative));
            if (!info.Exists || info.Length != f.Size)
            {
                return true;
            }

            using FileStream stream = info.OpenRead();
            return Convert.ToHexString(MD5.HashData(stream)) != f.Md5;
        }).Select(f => f.Relative).ToArray();
        long bytes = files.Sum(f => f.Size);
        return wrong.Length == 0
            ? $"{files.Count} files, {bytes / 1048576.0:F0} MiB, all as the tree"
            : $"WRONG: {wrong.Length} of {files.Count} files missing or different, first {wrong.Order(StringComparer.Ordinal).First()}";
    }
}
