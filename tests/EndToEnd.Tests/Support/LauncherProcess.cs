using System.Diagnostics;

namespace EndToEnd.Tests.Support;

/// <summary>
/// Starts the built executable with its own temporary data folders (never the developer's), waits for it to
/// exit and hands back what it printed.
/// </summary>
public sealed class LauncherProcess : IDisposable
{
    // Only a guard against a hang; a healthy run of a few frames ends in well under a second.
    private static readonly TimeSpan s_hangGuard = TimeSpan.FromSeconds(120);

    public LauncherProcess()
    {
        Folder = Directory.CreateTempSubdirectory("launcher-process-").FullName;
        DataFolder = Path.Combine(Folder, "data");
    }

    /// <summary>A temporary folder for the test's own files; deleted afterwards.</summary>
    public string Folder { get; }

    /// <summary>Passed as --data-folder by <see cref="RunWithData"/>: preferences, save file and key file.</summary>
    public string DataFolder { get; }

    public static string RepositoryRoot
    {
        get
        {
            for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
            {
                if (File.Exists(Path.Combine(dir, "Launcher.slnx")))
                {
                    return dir;
                }
            }

            throw new DirectoryNotFoundException("no Launcher.slnx above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The settings file the launcher ships.</summary>
    public static string ShippedSettings => Path.Combine(RepositoryRoot, "src", "Launcher", "Content", "settings.json");

    /// <summary>Runs the executable with <c>--data-folder</c> set to <see cref="DataFolder"/> and the given arguments.</summary>
    public Task<Result> RunWithData(params string[] args) => Run(["--data-folder", DataFolder, .. args]);

    public async Task<Result> Run(params string[] args)
    {
        string testDir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        string framework = Path.GetFileName(testDir);
        string configuration = Path.GetFileName(Path.GetDirectoryName(testDir)!);
        string app = Path.Combine(RepositoryRoot, "src", "Launcher.App", "bin", configuration, framework, "Launcher.App.dll");
        Assert.True(File.Exists(app), "not built: " + app);

        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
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

        // Whatever the arguments leave to the defaults lands here too, not in the user's folders.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Folder, "xdg-data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Folder, "xdg-config");
        using Process process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(s_hangGuard);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }

        return new Result(process.ExitCode, await output, await errors);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
    }
}
