using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Engine.Serialization.Json;
using StepsBench;

// The launcher's two kinds of step, as the shipped executable runs them, against command-line tools doing the
// same work over the same loopback nginx, each into a fresh folder, in rounds whose order rotates:
//   StepsBench [--middle-mib 1024] [--low-mib 200] [--rounds 3] [--app PATH] [--baseline PATH]
// --baseline adds another published launcher (an earlier build) as one more contender in the same rounds.
// Middle step (six parts with MD5s in the part list): the launcher; six `curl -r` in parallel, each part's
// md5sum, then unzip part by part; `aria2c -x6 -s6 -j6`, then unzip part by part; and the floor, a copy of the same
// bytes (the parts and the extracted files) flushed to disk. Low step (one archive, its MD5 in the description):
// the launcher; one `curl -r`, md5sum, unzip; the floor. Prints figures and asserts nothing.
int middleMib = 1024;
int lowMib = 200;
int rounds = 3;
string? app = null;
string? baseline = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--middle-mib": middleMib = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--low-mib": lowMib = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--app": app = args[i + 1]; break;
        case "--baseline": baseline = args[i + 1]; break;
        default: Console.Error.WriteLine("unknown argument " + args[i]); return 2;
    }
}

string root = RepositoryRoot();
foreach (string tool in new[] { "nginx", "curl", "md5sum", "unzip" })
{
    if (Tools.Find(tool) is null)
    {
        Console.Error.WriteLine($"StepsBench: {tool} is not installed (./test.sh installs it as root: apt-get install nginx curl unzip)");
        return 2;
    }
}

string? aria2c = Tools.Find("aria2c");
if (aria2c is null)
{
    Console.WriteLine("aria2c is not installed (Debian package aria2: apt-get install aria2); its contender is skipped");
}

app ??= Tools.PublishedLauncher(root);
string work = Directory.CreateTempSubdirectory("steps-bench-").FullName;
Console.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, load {Tools.LoadAverage()}; work folder {work}");
try
{
    string www = Path.Combine(work, "www");
    Console.WriteLine($"building the tree: a middle step of six parts, {middleMib} MiB of files in all, and a low archive of {lowMib} MiB");
    Tree tree = Tree.Build(www, middleMib, lowMib);

    int port = FreePort();
    using var nginx = Nginx.Start(Path.Combine(work, "nginx"), www, port);
    string server = $"http://127.0.0.1:{port}/";
    string settingsMiddle = Settings(root, work, server, "mid", tree, ab: 4);
    string settingsLow = Settings(root, work, server, "low", tree, ab: 5);
    Tools.Sync();

    var middle = new Dictionary<string, Func<string, Sample>>
    {
        ["launcher"] = dir => LauncherStep.RunStep(app, settingsMiddle, dir, "76.1.3", "76.2.4", tree.Middle),
        ["6 curl -r + md5sum + unzip"] = dir => Contenders.Curls(server, tree.Parts, dir, tree.Middle),
        ["floor: copy + flush"] = dir => Contenders.Floor(tree.Parts.Select(p => p.Path).ToArray(), tree.Middle, dir),
    };
    if (aria2c is not null)
    {
        middle["aria2c -x6 -s6 + unzip"] = dir => Contenders.Aria(aria2c, server, tree.Parts, dir, tree.Middle);
    }

    var low = new Dictionary<string, Func<string, Sample>>
    {
        ["launcher"] = dir => LauncherStep.RunStep(app, settingsLow, dir, "76.2.4", "76.2.5", tree.Low),
        ["curl -r + md5sum + unzip"] = dir => Contenders.Curls(server, [tree.Archive], dir, tree.Low),
        ["floor: copy + flush"] = dir => Contenders.Floor([tree.Archive.Path], tree.Low, dir),
    };

    if (baseline is not null)
    {
        middle["launcher (baseline)"] = dir => LauncherStep.RunStep(baseline, settingsMiddle, dir, "76.1.3", "76.2.4", tree.Middle);
        low["launcher (baseline)"] = dir => LauncherStep.RunStep(baseline, settingsLow, dir, "76.2.4", "76.2.5", tree.Low);
    }

    Dictionary<string, List<Sample>> middleRuns = Rounds("middle step", middle, rounds, work);
    Dictionary<string, List<Sample>> lowRuns = Rounds("low step", low, rounds, work);

    Console.WriteLine();
    Console.WriteLine($"after the runs: load {Tools.LoadAverage()}");
    Report.Middle(middleRuns, middleMib, rounds);
    Report.Low(lowRuns, lowMib, rounds);
    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}

// Every contender once a round, each round starting one further along, so none always runs first or after the same one.
static Dictionary<string, List<Sample>> Rounds(string title, Dictionary<string, Func<string, Sample>> contenders, int rounds, string work)
{
    string[] names = contenders.Keys.ToArray();
    var samples = names.ToDictionary(n => n, _ => new List<Sample>());
    for (int round = 0; round < rounds; round++)
    {
        for (int k = 0; k < names.Length; k++)
        {
            string name = names[(round + k) % names.Length];
            string dir = Path.Combine(work, "runs", title.Replace(' ', '-') + "-" + round + "-" + k);
            Directory.CreateDirectory(dir);

            // The same start for each: no dirty pages of the one before still being written back.
            Tools.Sync();
            Sample sample = contenders[name](dir);
            samples[name].Add(sample);
            Console.WriteLine($"  {title}, round {round + 1}: {name,-28} {sample.Seconds,7:F2} s" + (sample.Extraction is double x ? $"  extraction {x:F2} s" : "")
                + (sample.PeakBytes > 0 ? $"  peak RSS {sample.PeakBytes / 1048576.0:F0} MB" : "") + $"  written {sample.Checked}");
            Directory.Delete(dir, recursive: true);
        }
    }

    return samples;
}

static int FreePort()
{
    using var listener = new TcpListener(IPAddress.Loopback, 0);
    listener.Start();
    return ((IPEndPoint)listener.LocalEndpoint).Port;
}

// The shipped settings with every address on the bench's nginx, under a folder of its own per step kind, and
// every channel's server configuration there naming the target versions.
static string Settings(string root, string work, string server, string folder, Tree tree, int ab)
{
    JsonNode settings = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "src", "Launcher", "Content", "settings.json")))!;
    string baseUrl = server + folder + "/";
    settings["defaultBaseUrl"] = baseUrl;
    settings["defaultAccountUrl"] = server + "account/";
    foreach (JsonNode? channel in settings["channels"]!.AsArray())
    {
        channel!["baseUrl"] = baseUrl;
        channel["fallbackBaseUrl"] = baseUrl;
        string list = $"<root><versionlist><version ver=\"76\" high_ver=\"76\" middle_ver=\"2\" ab_version=\"{ab}\" res_url=\"{server}res\"/></versionlist></root>";
        string path = Path.Combine(tree.Root, folder, channel["pathWord"]!.GetValue<string>(), "serverlist.xml");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, list);
    }

    string file = Path.Combine(work, "settings-" + folder + ".json");
    File.WriteAllText(file, settings.ToJsonString());
    return file;
}

static string RepositoryRoot()
{
    for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Launcher.slnx")))
        {
            return dir.FullName;
        }
    }

    throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
}
