/*
 * Start launches a tool with both outputs redirected, and Finish drains them, waits and checks the
 * exit code. Run does both for one process; a caller that wants several at once starts them all,
 * finishes each and disposes them itself.
 */
using System.Diagnostics;

namespace NetBench;

/// <summary>Finds and runs the command-line tools the bench compares against.</summary>
internal static class Tools
{
    public static string? Find(string name)
    {
        string[] folders = (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries);
        // The first match in PATH order wins; null means that no folder holds the name.
        return folders.Select(folder => Path.Combine(folder, name)).FirstOrDefault(File.Exists);
    }

    public static Process Start(string tool, params string[] arguments)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList takes care of quoting, so paths with spaces can be passed as they are.
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return Process.Start(start) ?? throw new InvalidOperationException($"cannot start {tool}");
    }

    /// <summary>Runs the tool to its end and gives its standard output; a failure throws with its error text.</summary>
    public static string Run(string tool, params string[] arguments)
    {
        using Process process = Start(tool, arguments);
        return Finish(process, tool);
    }

    public static string Finish(Process process, string tool)
    {
        // Both pipes are drained at the same time: a tool that filled an unread one would block
        // and never exit.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(tool)} failed ({process.ExitCode}): {error}");
        }

        return output.Result;
    }
}
