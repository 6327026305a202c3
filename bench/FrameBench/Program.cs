/*
 * Runs the launcher and the bare window by turns and prints the figures of both. With "bare" as
 * first argument the program is the bare window itself, which is how BareRound starts it as a
 * child. Otherwise it prepares the demo, starts the update server, and has LauncherRound poll
 * frame lines and CPU samples, click in the window and pass the results to PhaseFigures.Of. Report
 * then takes medians over the rounds. The server must be serving before the first launcher starts;
 * the finally block stops it and deletes the work folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using BenchSupport;
using FrameBench;

// Frame times of the shipped launcher through the demo, in a window, against a bare SDL window's floor.
//
//   dotnet bench/FrameBench/bin/Release/net10.0/FrameBench.dll [--rounds N] [--still SECONDS] [--moving SECONDS]
//       [--drivers software,opengl] [--keep-stats FOLDER]
//
// Each round starts the published launcher (build/launcher, brought up to date by run.sh --prepare) with a fresh
// cache folder against the demo's update server on 127.0.0.1, paced as ./run.sh paces it, with --frame-stats. Two
// seconds after the game's first screen it leaves the screen still for --still seconds, then clicks a character of
// the carousel once a second for --moving seconds and closes the launcher; then the bare window runs as long.
// Rounds take turns. The renderer driver is the launcher's choice for both, or SDL_RENDER_DRIVER's when set;
// --drivers names drivers to compare, each run in every round. --keep-stats copies each round's frame lines there.
if (args.Length > 1 && args[0] == "bare")
{
    return BareWindow.Run(double.Parse(args[1], CultureInfo.InvariantCulture));
}

int rounds = IntArgument("--rounds", 3);
int still = IntArgument("--still", 10);
int moving = IntArgument("--moving", 5);
int driversAt = Array.IndexOf(args, "--drivers");
// Without --drivers the list holds one empty name, which SetDriver takes as no choice, so the
// loops still run once a round. The names become dictionary keys, so they must differ.
string[] drivers = driversAt >= 0 && driversAt + 1 < args.Length ? args[driversAt + 1].Split(',') : [""];
int keepAt = Array.IndexOf(args, "--keep-stats");
string? keep = keepAt >= 0 && keepAt + 1 < args.Length ? Path.GetFullPath(args[keepAt + 1]) : null;
CultureInfo c = CultureInfo.InvariantCulture;

using IDisposable display = XServer.EnsureDisplay();
string root = RepositoryRoot();
string work = Directory.CreateTempSubdirectory("frame-bench-").FullName;
// BareRound hands this assembly's path to the dotnet host to start the program again.
string self = typeof(BareWindow).Assembly.Location;
Process? server = null;
try
{
    // Picked first, because both run.sh and the server need the same port.
    int port = FreePort();
    string url = $"http://127.0.0.1:{port}/";
    Run(Path.Combine(root, "run.sh"), ["--server", url, "--prepare"], root);
    server = StartServer(root, port);

    // Each round runs every driver asked for in turn, so a change in the machine's load falls on all of them.
    var launcher = drivers.ToDictionary(d => d, _ => new List<Dictionary<string, PhaseFigures>>());
    var floor = drivers.ToDictionary(d => d, _ => new List<(string Driver, double Median, double P99, double Cpu)>());
    for (int r = 0; r < rounds; r++)
    {
        foreach (string driver in drivers)
        {
            launcher[driver].Add(LauncherRound(root, work, r, driver, still, moving, keep));
            // The floor runs as long as the still and moving parts together, 15 seconds by
            // default.
            floor[driver].Add(BareRound(self, driver, still + moving));
        }
    }

    foreach (string asked in drivers)
    {
        Report(launcher[asked], floor[asked], rounds);
    }

    return 0;
}
finally
{
    // The pattern also fails on null, which is the case when the preparation threw before the
    // server started.
    if (server is { HasExited: false })
    {
        server.Kill();
        server.WaitForExit();
    }

    Directory.Delete(work, recursive: true);
}

// An absent option gives the fallback; one that is present without a valid value throws, so
// --rounds 0 stops the run instead of being ignored.
int IntArgument(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    if (i < 0)
    {
        return fallback;
    }

    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], out int value) || value < 1)
    {
        throw new ArgumentException(name + " needs a positive whole number");
    }

    return value;
}

static void Report(List<Dictionary<string, PhaseFigures>> launcher, List<(string Driver, double Median, double P99, double Cpu)> floor, int rounds)
{
    CultureInfo c = CultureInfo.InvariantCulture;
    // The name the bare window reported, which tells the renderer in use even when no driver was
    // asked for.
    string driver = floor[0].Driver;
    Console.WriteLine($"frames of the launcher in a window (1280x720, renderer {driver}), {rounds} rounds, medians over rounds (min..max):");
    Console.WriteLine($"  {"phase",-26} {"frames",6} {"median ms",18} {"drawn median ms",20} {"p99 ms",20} {"drawn",14} {"CPU/s process",20} {"CPU/s main",18}");
    foreach (string phase in PhaseFigures.Order)
    {
        // A round that never showed this phase is left out, so the medians cover only the rounds
        // that did.
        List<PhaseFigures> runs = launcher.Where(l => l.ContainsKey(phase)).Select(l => l[phase]).ToList();
        if (runs.Count == 0)
        {
            Console.WriteLine($"  {phase,-26} (not seen)");
            continue;
        }

        Console.WriteLine(string.Format(c, "  {0,-26} {1,6} {2,18} {3,20} {4,20} {5,14} {6,20} {7,18}", phase, (int)Stats.Median(runs.Select(x => (double)x.Frames)),
            Spread(runs.Select(x => x.Median), "F2"), Spread(runs.Select(x => x.DrawnMedian), "F2"), Spread(runs.Select(x => x.P99), "F2"),
            Spread(runs.Select(x => x.DrawnShare * 100), "F0", "%"), Spread(runs.Select(x => x.ProcessCpu * 100), "F1", "%"), Spread(runs.Select(x => x.MainCpu * 100), "F1", "%")));
    }

    // The bare window draws in every frame, so its median fills the drawn column as well.
    Console.WriteLine(string.Format(c, "  {0,-26} {1,6} {2,18} {3,20} {4,20} {5,14} {6,20}", "bare window (floor)", "", Spread(floor.Select(f => f.Median), "F2"),
        Spread(floor.Select(f => f.Median), "F2"), Spread(floor.Select(f => f.P99), "F2"), "100%", Spread(floor.Select(f => f.Cpu * 100), "F1", "%")));
    Console.WriteLine("  frame time: update + draw + present of the frame itself, without the pause before the next; CPU: share of one core.");
}

// Formats the median with its range: 1, 2 and 4 with F2 give "2.00 (1.00..4.00)". NaN, as from a
// phase too short for a CPU figure, is dropped; with nothing left it prints a dash.
static string Spread(IEnumerable<double> values, string format, string unit = "")
{
    double[] v = values.Where(x => !double.IsNaN(x)).ToArray();
    if (v.Length == 0)
    {
        return "-";
    }

    CultureInfo c = CultureInfo.InvariantCulture;
    return Stats.Median(v).ToString(format, c) + unit + " (" + v.Min().ToString(format, c) + ".." + v.Max().ToString(format, c) + ")";
}

// Plays one launcher run from start to stop, polling about ten times a second, and throws if the
// game's screen or the first click was never reached.
static Dictionary<string, PhaseFigures> LauncherRound(string root, string work, int round, string driver, int still, int moving, string? keep)
{
    // Round 0 with the software driver is named "0-software"; the name keeps each run's statistics
    // file and data folder apart.
    string name = round + (driver.Length > 0 ? "-" + driver : "");
    string stats = Path.Combine(work, $"frames{name}.tsv");
    var start = new ProcessStartInfo(Path.Combine(root, "build", "launcher", "Launcher.App"))
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
    };
    foreach (string a in new[] { "--settings", Path.Combine(root, "build", "demo", "settings.json"), "--data-folder", Path.Combine(work, "data" + name),
        "--frame-stats", stats, "--answer-start-screens" })
    {
        start.ArgumentList.Add(a);
    }

    // Points the launcher's user data into the work folder, so it is deleted with the rest.
    start.Environment["XDG_DATA_HOME"] = Path.Combine(work, "xdg");
    SetDriver(start, driver);
    using Process process = Process.Start(start)!;
    // The text is dropped, but both pipes must be read, or the launcher could block on a full one.
    process.OutputDataReceived += (_, _) => { };
    process.ErrorDataReceived += (_, _) => { };
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    var samples = new List<CpuSample>();
    var lines = new FrameLines(stats);
    long? gameAt = null, clickAt = null;
    // Also sets when the next click is due: with 10 still seconds, clicks fall 12, 13 and 14
    // seconds after the first game frame.
    int clicks = 0;
    var guard = Stopwatch.StartNew();
    while (!process.HasExited)
    {
        if (CpuSample.Read(process.Id) is { } sample)
        {
            samples.Add(sample);
        }

        lines.ReadNew();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Takes the frame's own time stamp, not the time of this poll, and keeps the first one
        // found.
        gameAt ??= lines.Frames.FirstOrDefault(f => f.Scene == "game_main")?.UnixMs;
        // Once a second, a character left or right of the centre by turns: each click scrolls the carousel.
        if (gameAt is { } g && now >= g + 2000 + (still * 1000) + (clicks * 1000))
        {
            Click(process.Id, clicks % 2 == 0 ? 705 : 370, 480);
            // Only the first click sets this; PhaseFigures.Of uses it as the border between the
            // still screen and the carousel.
            clickAt ??= DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            clicks++;
        }

        // Ends the run the moving time after the first click; the five-minute guard ends one that
        // never gets there.
        if ((clickAt is { } k && now >= k + (moving * 1000)) || guard.Elapsed > TimeSpan.FromMinutes(5))
        {
            break;
        }

        Thread.Sleep(100);
    }

    Stop(process);
    // Picks up the lines written between the last poll and the exit.
    lines.ReadNew();
    if (keep is not null)
    {
        // Copied before the check below, so a run that missed the game's screen can still leave
        // its lines for study.
        Directory.CreateDirectory(keep);
        File.Copy(stats, Path.Combine(keep, Path.GetFileName(stats)), overwrite: true);
    }
    if (gameAt is null || clickAt is null)
    {
        throw new InvalidOperationException($"round {name}: the launcher did not reach the game's screen");
    }

    return PhaseFigures.Of(lines.Frames, samples, clickAt.Value);
}

// An empty name leaves the inherited environment as it is, including an SDL_RENDER_DRIVER set by
// the caller.
static void SetDriver(ProcessStartInfo start, string driver)
{
    if (driver.Length > 0)
    {
        start.Environment["SDL_RENDER_DRIVER"] = driver;
    }
}

static (string, double, double, double) BareRound(string self, string driver, int seconds)
{
    var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
    {
        RedirectStandardOutput = true,
        UseShellExecute = false,
    };
    SetDriver(start, driver);
    start.ArgumentList.Add(self);
    start.ArgumentList.Add("bare");
    start.ArgumentList.Add(seconds.ToString(CultureInfo.InvariantCulture));
    using Process process = Process.Start(start)!;
    // Read to the end before waiting, since a child blocked on a full pipe would never exit.
    string output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    // First throws when the child printed no result line, as when SDL_Init failed. Word 0 is the
    // "bare" mark, so the figures start at 1.
    string[] f = output.Split('\n').First(l => l.StartsWith("bare ", StringComparison.Ordinal)).Split(' ');
    CultureInfo c = CultureInfo.InvariantCulture;
    return (f[1], double.Parse(f[2], c), double.Parse(f[3], c), double.Parse(f[4], c));
}

// The window is found by its process; the point is in window pixels.
static void Click(int pid, int x, int y)
{
    // The output holds one window id a line and the last is taken; no line at all throws.
    string window = Capture("xdotool", ["search", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture)]).Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()
        ?? throw new InvalidOperationException("no window of process " + pid);
    Capture("xdotool", ["mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1"]);
}

static void Stop(Process process)
{
    if (process.HasExited)
    {
        return;
    }

    // SIGTERM first, as closing the window would end it; then for certain.
    _ = Native.kill(process.Id, 15);
    // The launcher gets ten seconds to end by itself before it is killed.
    if (!process.WaitForExit(10_000))
    {
        process.Kill();
        process.WaitForExit();
    }
}

// Returns only once the server has printed its "Serving " line, so callers can connect at once. If
// the output ends without that line, the server is killed and this throws.
static Process StartServer(string root, int port)
{
    var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
    };
    foreach (string a in new[] { Path.Combine(root, "src", "UpdateServer", "bin", "Release", "net10.0", "UpdateServer.dll"), "--root",
        Path.Combine(root, "build", "demo", "server"), "--urls", $"http://127.0.0.1:{port}", "--throttle", Environment.GetEnvironmentVariable("DEMO_BYTES_PER_SECOND") ?? "3000000" })
    {
        start.ArgumentList.Add(a);
    }

    Process server = Process.Start(start)!;
    // Standard error is drained from the start, because the loop below waits on standard output
    // alone.
    server.ErrorDataReceived += (_, _) => { };
    server.BeginErrorReadLine();
    while (server.StandardOutput.ReadLine() is { } line)
    {
        if (line.StartsWith("Serving ", StringComparison.Ordinal))
        {
            // Its later lines are drained so the server never blocks on a full pipe.
            _ = Task.Run(() => server.StandardOutput.ReadToEnd());
            return server;
        }
    }

    server.Kill();
    throw new InvalidOperationException("the update server did not start");
}

static int FreePort()
{
    // Port 0 lets the system choose a free port; the listener closes on return, so the server can
    // bind it.
    using var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    return ((IPEndPoint)listener.LocalEndpoint).Port;
}

// Runs a command to its end and throws on a non-zero exit code. Its standard output is read and
// dropped, while errors still reach the console.
static void Run(string file, string[] arguments, string folder)
{
    var start = new ProcessStartInfo(file) { UseShellExecute = false, WorkingDirectory = folder, RedirectStandardOutput = true };
    foreach (string a in arguments)
    {
        start.ArgumentList.Add(a);
    }

    using Process process = Process.Start(start)!;
    process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0)
    {
        throw new InvalidOperationException(file + " " + string.Join(' ', arguments) + " failed (exit " + process.ExitCode + ")");
    }
}

// Returns the output whatever the exit code, so Click judges the window search by its text.
static string Capture(string file, string[] arguments)
{
    var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true };
    foreach (string a in arguments)
    {
        start.ArgumentList.Add(a);
    }

    using Process process = Process.Start(start)!;
    string output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    return output;
}

static string RepositoryRoot()
{
    // Climbs from the program's folder; GetDirectoryName gives null above the root, which ends the
    // loop.
    for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
    {
        if (File.Exists(Path.Combine(dir, "Launcher.slnx")))
        {
            return dir;
        }
    }

    throw new DirectoryNotFoundException("no Launcher.slnx above " + AppContext.BaseDirectory);
}

/// <summary>
/// Process.Kill ends a process by force on Linux, so the gentler SIGTERM that Stop sends first
/// needs this call into libc.
/// </summary>
internal static class Native
{
    [DllImport("libc")]
    public static extern int kill(int pid, int signal);
}
