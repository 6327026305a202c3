/*
 * Starts the built launcher as a separate process with given arguments and compares its exit code:
 * 0 for a short headless run, 2 for bad arguments. The path of the executable is worked out from
 * the folder the tests run in, so the launcher must have been built in the same configuration and
 * framework.
 */
using System.Diagnostics;

namespace Engine.Tests.Hosting;

/// <summary>Runs the built executable as a user would, without a window.</summary>
public sealed class LauncherProcessTests : IDisposable
{
    /// <summary>
    /// Given to the child as XDG_DATA_HOME, so data stored there goes into a folder that is deleted
    /// after the test.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("launcher-process-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(new[] { "--headless", "--frames", "10" }, 0)]
    [InlineData(new[] { "--frames" }, 2)]
    [InlineData(new[] { "--bogus" }, 2)]
    public async Task TheExecutableRunsHeadlessFramesAndExits(string[] args, int expectedExit)
    {
        // With a trailing separator GetFileName would return an empty string. From a folder ending
        // in bin/Debug/<framework>, the last part gives the framework and its parent gives
        // "Debug".
        string testDir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        string framework = Path.GetFileName(testDir);
        string configuration = Path.GetFileName(Path.GetDirectoryName(testDir)!);
        string root = RepositoryRoot(testDir);
        string app = Path.Combine(root, "src", "Launcher.App", "bin", configuration, framework, "Launcher.App.dll");
        Assert.True(File.Exists(app), "not built: " + app);

        // The dotnet command line sets this variable to its own path; otherwise "dotnet" is looked
        // up on the PATH.
        var start = new ProcessStartInfo(System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(app);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["XDG_DATA_HOME"] = _folder;
        using Process process = Process.Start(start)!;
        // Both streams are drained while the process runs, because a child that fills an unread
        // pipe would block and never exit.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the tree keeps a hung launcher from outliving the test; the rethrow still
            // fails it.
            process.Kill(entireProcessTree: true);
            throw;
        }

        Assert.True(expectedExit == process.ExitCode, $"exit {process.ExitCode}\n{await output}\n{await errors}");
    }

    private static string RepositoryRoot(string from)
    {
        // Climbs one folder at a time; GetDirectoryName returns null above the root, which ends
        // the loop.
        for (string? dir = from; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Launcher.slnx")))
            {
                return dir;
            }
        }

        throw new DirectoryNotFoundException("no Launcher.slnx above " + from);
    }
}
