using System.Diagnostics;
using System.Text.Json.Nodes;
using BenchSupport;
using StartupBench;

// Process start to the first frame that shows the update panel, against a bare SDL window opened by a .NET
// process. Both are timed from outside, from Process.Start to the line that says the frame is drawn.
//
//   dotnet bench/StartupBench/bin/Release/net10.0/StartupBench.dll [--rounds N] [--headless] [--app PATH]
//
// By default it times the self-contained ReadyToRun publish that ./run.sh starts (build/launcher/Launcher.App,
// brought up to date first); --app names another build, such as src/Launcher.App/bin/.../Launcher.App.dll.
if (args.Length > 0 && args[0] == "bare")
{
    return BareWindow.Run(args.Contains("--headless"));
}

int rounds = 7;
bool headless = args.Contains("--headless");
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--rounds" && (!int.TryParse(args[i + 1], out rounds) || rounds < 1))
    {
        Console.Error.WriteLine("--rounds needs a positive whole number");
        return 2;
    }
}

string? appArgument = null;
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--app")
    {
        appArgument = Path.GetFullPath(args[i + 1]);
    }
}

using IDisposable display = headless ? new NoDisplay() : XServer.EnsureDisplay();
string root = RepositoryRoot();
string app = appArgument ?? PublishedLauncher(root);
string self = typeof(BareWindow).Assembly.Location;
string work = Directory.CreateTempSubdirectory("startup-bench-").FullName;
try
{
    string settings = Path.Combine(work, "settings.json");
    File.WriteAllText(settings, DeadSettings(Path.Combine(root, "src", "Launcher", "Content", "settings.json")));
    string[] mode = headless ? ["--headless"] : [];
    var launcher = new List<double>();
    var bare = new List<double>();
    // One untimed run of each warms the disk cache; then the two take turns.
    Time(self, ["bare", .. mode], work);
    Time(app, [.. mode, "--until-shown", "main/GUI/UICamera/2dobject/ExtractUpdatePanel", "--settings", settings, "--data-folder", Path.Combine(work, "data0")], work);
    for (int r = 0; r < rounds; r++)
    {
        bare.Add(Time(self, ["bare", .. mode], work));
        launcher.Add(Time(app, [.. mode, "--until-shown", "main/GUI/UICamera/2dobject/ExtractUpdatePanel", "--settings", settings,
            "--data-folder", Path.Combine(work, "data" + (r + 1))], work));
    }

    double l = Median(launcher), b = Median(bare);
    Console.WriteLine($"start-up to the first drawn frame ({(headless ? "offscreen" : "window")}, {rounds} rounds, median):");
    Console.WriteLine($"  launcher, update panel shown  {l,7:F0} ms   (runs: {string.Join(", ", launcher.Select(x => x.ToString("F0")))})");
    Console.WriteLine($"  bare SDL window               {b,7:F0} ms   (runs: {string.Join(", ", bare.Select(x => x.ToString("F0")))})");
    Console.WriteLine($"  ratio {l / b:F2} (target: 1.25 or less)");
    // Each round's pair ran back to back, so its own ratio is spared the machine's drift between rounds.
    double[] paired = launcher.Zip(bare, (x, y) => x / y).Order().ToArray();
    Console.WriteLine($"  per round: median ratio {Median([.. paired]):F2}, quartiles {paired[paired.Length / 4]:F2} to {paired[3 * paired.Length / 4]:F2}");
    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}

// A .dll runs through the dotnet host, anything else (the launcher's own executable) as it is.
static double Time(string app, string[] arguments, string work)
{
    bool managed = app.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
    var start = new ProcessStartInfo(managed ? Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet" : app)
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
    };
    if (managed)
    {
        start.ArgumentList.Add(app);
    }

    foreach (string a in arguments)
    {
        start.ArgumentList.Add(a);
    }

    start.Environment["XDG_DATA_HOME"] = Path.Combine(work, "xdg");
    var clock = Stopwatch.StartNew();
    using Process process = Process.Start(start)!;
    process.ErrorDataReceived += (_, _) => { };
    process.BeginErrorReadLine();
    double? shown = null;
    while (process.StandardOutput.ReadLine() is { } line)
    {
        if (shown is null && line.StartsWith("shown ", StringComparison.Ordinal))
        {
            shown = clock.Elapsed.TotalMilliseconds;
        }
    }

    process.WaitForExit();
    return shown ?? throw new InvalidOperationException(app + " never said it drew the frame (exit " + process.ExitCode + ")");
}

// The same publish as ./run.sh's (the self-contained launcher players get), brought up to date first.
static string PublishedLauncher(string root)
{
    string app = Path.Combine(root, "build", "launcher", "Launcher.App");
    using Process process = Process.Start(new ProcessStartInfo(Path.Combine(root, "src", "Launcher.App", "publish.sh"))
    {
        UseShellExecute = false,
    })!;
    process.WaitForExit();
    if (process.ExitCode != 0 || !File.Exists(app))
    {
        throw new InvalidOperationException("publishing the launcher into " + Path.GetDirectoryName(app) + " failed (exit " + process.ExitCode + ")");
    }

    return app;
}

static double Median(List<double> values)
{
    double[] sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
}

// Every server on a loopback port where nothing listens: the run never leaves the machine.
static string DeadSettings(string shipped)
{
    const string dead = "http://127.0.0.1:9/";
    JsonNode settings = JsonNode.Parse(File.ReadAllText(shipped))!;
    settings["defaultBaseUrl"] = dead;
    settings["defaultAccountUrl"] = dead;
    foreach (JsonNode? channel in settings["channels"]!.AsArray())
    {
        channel!["baseUrl"] = dead;
        channel["fallbackBaseUrl"] = dead;
    }

    return settings.ToJsonString();
}

static string RepositoryRoot()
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

internal sealed class NoDisplay : IDisposable
{
    public void Dispose()
    {
    }
}
