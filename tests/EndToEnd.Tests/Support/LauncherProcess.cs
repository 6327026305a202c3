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

    /// <summary>Variables the runs set (a null value removes one) on top of the test process's own.</summary>
    public Dictionary<string, string?> Variables { get; } = new(StringComparer.Ordinal);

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

    /// <summary>The built executable's folder, or its copy once <see cref="UseCopyOfApp"/> made one.</summary>
    public string AppFolder { get; private set; } = BuiltAppFolder;

    private static string BuiltAppFolder
    {
        get
        {
            string testDir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
            string framework = Path.GetFileName(testDir);
            string configuration = Path.GetFileName(Path.GetDirectoryName(testDir)!);
            return Path.Combine(RepositoryRoot, "src", "Launcher.App", "bin", configuration, framework);
        }
    }

    /// <summary>
    /// Runs a copy of the built executable with its installed content (Content, StreamingAssets) from now on, so a
    /// test may damage what is installed; the native libraries are linked, not copied. Returns the copy's folder.
    /// </summary>
    public string UseCopyOfApp()
    {
        string copy = Path.Combine(Folder, "app");
        CopyFolder(BuiltAppFolder, copy);
        AppFolder = copy;
        return copy;

        static void CopyFolder(string from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (string file in Directory.EnumerateFiles(from))
            {
                File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
            }

            foreach (string dir in Directory.EnumerateDirectories(from))
            {
                string target = Path.Combine(to, Path.GetFileName(dir));
                if (Path.GetFileName(dir) == "runtimes")
                {
                    Directory.CreateSymbolicLink(target, dir);
                }
                else
                {
                    CopyFolder(dir, target);
                }
            }
        }
    }

    public async Task<Result> Run(params string[] args)
    {
        string app = Path.Combine(AppFolder, "Launcher.App.dll");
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
        foreach ((string name, string? value) in Variables)
        {
            start.Environment[name] = value;
        }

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
