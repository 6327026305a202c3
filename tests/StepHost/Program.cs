using System.Diagnostics;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Net;
using Engine.Serialization.Json;
using Launcher.Boot;

// Runs the update flow in a process of its own until the installed version reaches the target:
//   StepHost --data DIR --config URL --target BIG.MIDDLE.LOW [--installed BIG.MIDDLE.LOW]
// The installed versions come from the cache manifest when one is there, as a started launcher reads them.
// Every log line goes to standard output at once. --kill-at stops the process at a point for its parent to
// kill it there (KillPoint); --fault breaks the steps on purpose (Faults).
string? data = null;
string? config = null;
string? target = null;
string installed = "76.0.1";
string? killAt = null;
string? fault = null;
bool frameTimes = false;
for (int i = 0; i < args.Length; i += 2)
{
    if (args[i] == "--frame-times")
    {
        // Prints frame-time figures per phase at the end, for the bench.
        frameTimes = true;
        i--;
        continue;
    }

    if (i + 1 >= args.Length)
    {
        Console.Error.WriteLine("missing value for " + args[i]);
        return 2;
    }

    switch (args[i])
    {
        case "--data": data = args[i + 1]; break;
        case "--config": config = args[i + 1]; break;
        case "--target": target = args[i + 1]; break;
        case "--installed": installed = args[i + 1]; break;
        case "--kill-at": killAt = args[i + 1]; break;
        case "--fault": fault = args[i + 1]; break;
        default:
            Console.Error.WriteLine("unknown argument " + args[i]);
            return 2;
    }
}

if (data is null || config is null || target is null)
{
    Console.Error.WriteLine("usage: StepHost --data DIR --config URL --target BIG.MIDDLE.LOW [--installed BIG.MIDDLE.LOW]");
    return 2;
}

// The launcher as it ships: its settings, statics, types and scene, started by the one composition root. What
// the step host changes is stated here: no drawing, the user's folders inside --data, a network on the local
// area, and the start-up manager left off (its own checks of the packaged manifest have tests of their own), so
// the update flow starts from the update panel with the installed versions and configuration given.
using LauncherBoot boot = LauncherBoot.Start(new LauncherBootOptions
{
    ContentFolder = Path.Combine(AppContext.BaseDirectory, "Content"),
    DataFolder = data,
    Host = new HostOptions
    {
        PersistentDataPath = Path.Combine(data, "persistent"),
        StreamingAssetsPath = Path.Combine(data, "streaming"),
        ApplicationDataPath = Path.Combine(data, "app"),
        ProductName = "StepHost",
        CompanyName = "StepHost",
        Transport = StepHost.Faults.Transport(fault),
    },
    Platform = LauncherPlatform.Headless,
    SceneOverride = document => SceneOverrides.Disable(document, "main", "GameManagerL"),
});
EngineHost host = boot.Host;
StepHost.Faults.Install(fault);
host.Network.Override = NetworkState.LocalArea;
var output = new object();
host.Log.Received += (message, _, type) =>
{
    lock (output)
    {
        string line = message.ReplaceLineEndings(" ");
        Console.Out.WriteLine(type is LogType.Exception or LogType.Assert ? "[" + type + "] " + line : line);
        Console.Out.Flush();
    }
};
StepHost.KillPoint? killPoint = StepHost.KillPoint.Arm(killAt, data, what =>
{
    lock (output)
    {
        Console.Out.WriteLine("KILLPOINT " + what);
        Console.Out.Flush();
    }
});

GameData state = GameData.Instance;
Directory.CreateDirectory(Util.DataPath);
string manifest = Util.DataPath + "version.json";
GameConfig local = (File.Exists(manifest) ? JsonRecordMapper.ReadFile<GameConfig>(manifest) : null) ?? Versions(installed);
state.localGameConfig = local;
state.WebUrl = config;
state.m_chanel = "test";

// What the start-up manager does once it knows the installed manifest (it is left off here): the downloads of
// installed versions that a process ended before deleting go. The run is not over before that is done.
bool swept = false;
host.Log.Received += (message, _, _) => swept |= message == "stale downloads swept";
HotUpdate.SweepInstalledDownloads(local, [], host.Environment.PersistentDataPath);

// The panel opens as the start-up manager opens it; its controller starts the flow through the bridge. The
// prompt box the flow asks through is the scene's; nothing answers it, so a prompt holds the run until it is killed.
GameManagerL manager = boot.Find<GameManagerL>("main");
manager.checkVersion();

string done = "update sucess:" + target;
bool finished = false;
string phase = "start";
string lastMessage = "";
host.Log.Received += (message, _, _) =>
{
    // Done when the target is committed, or when a start finds it installed already and goes to the game.
    finished |= message == done || (message.StartsWith("checkupdate: installed " + target + ",", StringComparison.Ordinal) && message.EndsWith(": game", StringComparison.Ordinal));
    lastMessage = message;
    if (message.StartsWith("downloadfile:", StringComparison.Ordinal) || message.StartsWith("start download:", StringComparison.Ordinal))
    {
        phase = "download";
    }
    else if (message == "AppsFlyerPoint==============unziping" || message.StartsWith("download down file md5_str", StringComparison.Ordinal))
    {
        phase = "extraction";
    }
};
var times = new Dictionary<string, List<double>>();
string during = phase;
// A launcher's loop at 250 frames a second, paced by the engine's frame loop as a window's frames are.
boot.Run(new LauncherRunOptions
{
    FrameRate = 250,
    Until = () => finished && swept,
    AfterFrame = loop =>
    {
        killPoint?.Frame();
        if (frameTimes)
        {
            if (!times.TryGetValue(during, out List<double>? list))
            {
                times[during] = list = new List<double>();
            }

            list.Add(loop.LastFrameTime.TotalMilliseconds);
            if (list[^1] > 40 && Environment.GetEnvironmentVariable("STEPHOST_DEBUG") == "1")
            {
                Console.Out.WriteLine("SLOW FRAME " + list[^1] + " in " + during + " after: " + lastMessage);
            }
        }

        during = phase;
    },
});

// The commit's callback has finished (part files deleted); one more frame lets the decision settle.
host.RunFrame();
if (frameTimes)
{
    foreach ((string name, List<double> list) in times)
    {
        list.Sort();
        Console.Out.WriteLine(FormattableString.Invariant($"STEPHOST FRAMES {name} {list.Count} {list[list.Count / 2]:F2} {list[(int)(list.Count * 0.99)]:F2} {list[^1]:F2}"));
    }

    Console.Out.WriteLine("STEPHOST PEAK " + Process.GetCurrentProcess().PeakWorkingSet64);
}

Console.Out.WriteLine("STEPHOST DONE");
return 0;

static GameConfig Versions(string text)
{
    string[] parts = text.Split('.');
    return new GameConfig { bigVersion = int.Parse(parts[0]), middleVersion = int.Parse(parts[1]), lowVersion = int.Parse(parts[2]) };
}
