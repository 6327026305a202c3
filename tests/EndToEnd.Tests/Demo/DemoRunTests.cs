using System.Text.Json;
using ContentBuilder.Demo;
using EndToEnd.Tests.Support;
using Engine.Rendering;
using Engine.Testing;
using UpdateServer;

namespace EndToEnd.Tests.Demo;

/// <summary>
/// The demo as a player meets it: the executable in a window under X, a fresh cache, the demo tree on the real
/// update server on 127.0.0.1, all the way from 76.0.1 into the game; then a start with nothing to do, and a
/// start after the server published one more low version.
/// </summary>
[Collection(DemoDisplayCollection.Name)]
public sealed class DemoRunTests : IDisposable
{
    private readonly XDisplayFixture _display;
    private readonly LauncherProcess _launcher = new();
    private readonly string _demo;

    public DemoRunTests(XDisplayFixture display)
    {
        _display = display;
        _demo = Path.Combine(_launcher.Folder, "demo");
    }

    public void Dispose() => _launcher.Dispose();

    private static string Content => Path.Combine(LauncherProcess.RepositoryRoot, "content", "demo");

    private static string Module => Path.Combine(AppContext.BaseDirectory, DemoTree.ModuleFileName);

    private string Cache => Path.Combine(_launcher.DataFolder, "sulpa");

    [DemoFact]
    public async Task AFreshCacheUpdatesToTheTargetAndEntersTheGameThenLaterStartsTakeOnlyWhatIsNew()
    {
        Assert.Null(_display.SkipReason);
        DemoTree.Build(Content, _demo, LauncherProcess.ShippedSettings, Module);
        await using UpdateServerHost server = UpdateServerHost.Start(Path.Combine(_demo, DemoTree.ServerFolder));
        DemoConfiguration.Write(Content, _demo, LauncherProcess.ShippedSettings, server.Address);

        // First start: the whole road, ending on the game's first screen.
        string shot = Path.Combine(_launcher.Folder, "first.png");
        LauncherProcess.Result first = await Run(shot);
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Equal("76.2.5", InstalledVersion());
        Assert.Contains("load Assembly-Tolvex success", first.Output, StringComparison.Ordinal);
        string[] requests = server.Behavior.Requests.ToArray();
        Assert.Contains(requests, r => r.StartsWith("GET /res/76/2/76_2_part3.zip", StringComparison.Ordinal));
        Assert.Equal(["GET /res/76/76.3.zip", "GET /res/76/76.4.zip", "GET /res/76/76.5.zip"],
            requests.Where(r => r.StartsWith("GET /res/76/76.", StringComparison.Ordinal) && r.Contains(".zip", StringComparison.Ordinal))
                .Select(r => r.Split(' ')[0] + " " + r.Split(' ')[1]).ToArray());
        AssertLooksLike(shot, "demo_game_first_screen");

        // Second start: the cache is current, so only the configuration and the announcement are fetched.
        server.Behavior.Requests.Clear();
        string secondShot = Path.Combine(_launcher.Folder, "second.png");
        LauncherProcess.Result second = await Run(secondShot);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Equal("76.2.5", InstalledVersion());
        Assert.DoesNotContain(server.Behavior.Requests, r => r.Contains("/res/", StringComparison.Ordinal));
        Assert.Contains("load Assembly-Tolvex success", second.Output, StringComparison.Ordinal);
        // The run ends well also when its frames run out before the game's scene: only the frame shows the game.
        AssertLooksLike(secondShot, "demo_game_first_screen");

        // The server publishes 76.6: exactly one low step runs.
        DemoTree.Build(Content, _demo, LauncherProcess.ShippedSettings, Module, lowVersion: 6);
        DemoConfiguration.Write(Content, _demo, LauncherProcess.ShippedSettings, server.Address, lowVersion: 6);
        server.Behavior.Requests.Clear();
        string thirdShot = Path.Combine(_launcher.Folder, "third.png");
        LauncherProcess.Result third = await Run(thirdShot);
        Assert.True(third.ExitCode == 0, third.ToString());
        Assert.Equal("76.2.6", InstalledVersion());
        string[] downloads = server.Behavior.Requests.Where(r => r.StartsWith("GET /res/", StringComparison.Ordinal))
            .Select(r => r.Split(' ')[1]).Distinct().ToArray();
        Assert.Equal(["/res/76/76.6.json", "/res/76/76.6.zip"], downloads.Order(StringComparer.Ordinal));
        AssertLooksLike(thirdShot, "demo_game_first_screen");
    }

    private Task<LauncherProcess.Result> Run(string screenshot) => _launcher.RunWithData(
        "--settings", Path.Combine(_demo, DemoConfiguration.SettingsFileName),
        "--until-scene", "game_main", "--frames", "6000", "--screenshot", screenshot, "--answer-start-screens");

    private string InstalledVersion()
    {
        using JsonDocument manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(Cache, "version.json")));
        JsonElement root = manifest.RootElement;
        return root.GetProperty("bigVersion").GetInt32() + "." + root.GetProperty("middleVersion").GetInt32() + "." + root.GetProperty("lowVersion").GetInt32();
    }

    private static void AssertLooksLike(string shot, string name)
    {
        RgbaImage actual = PngCodec.Load(shot);
        string path = Path.Combine(ImageCompare.ReferenceFolder("EndToEnd.Tests"), name + ".png");
        if (Environment.GetEnvironmentVariable("KIT_UPDATE_REFERENCE") == "1")
        {
            File.Copy(shot, path, overwrite: true);
        }

        Assert.True(File.Exists(path), "no reference image " + path + "; run with KIT_UPDATE_REFERENCE=1 to write it");
        double mismatch = ImageCompare.MismatchShare(PngCodec.Load(path), actual, 8);
        Assert.True(mismatch <= 0.01, $"{mismatch:P3} of the pixels differ from {path}; the frame is {shot}");
    }
}
