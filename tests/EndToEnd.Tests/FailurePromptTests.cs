/*
 * Runs the launcher executable against a local update server whose serverlist.xml cannot be used,
 * and checks how the failure reaches the player with and without a window. The constructor starts
 * the server over a folder of its own; RunAgainst then puts the XML under each channel's folder,
 * points a copy of the shipped settings at the server, saves an English account and starts the
 * process. The headless test judges exit status and error line, the windowed one the log and a
 * screenshot compared with a reference image.
 */
using System.Text.Json.Nodes;
using EndToEnd.Tests.Demo;
using EndToEnd.Tests.Support;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Testing;
using Launcher.Configuration;
using UpdateServer;

namespace EndToEnd.Tests;

/// <summary>
/// The executable against a server whose answers end the update flow: it tells the player what failed and offers
/// retry and quit; without a window it exits with the one line that names the prompt.
/// </summary>
[Collection(DemoDisplayCollection.Name)]
public sealed class FailurePromptTests : IDisposable
{
    // The English text the tables hold for a server answer that cannot be read.
    private const string Unreadable = "The update information from the server could not be read. Try again, or quit and try later.";

    private readonly LauncherProcess _launcher = new();
    private readonly string _root;
    private readonly UpdateServerHost _server;

    public FailurePromptTests()
    {
        // The server starts over a still empty folder; RunAgainst adds the channel folders later,
        // before the launcher asks for them.
        _root = Path.Combine(_launcher.Folder, "www");
        Directory.CreateDirectory(_root);
        _server = UpdateServerHost.Start(_root);
    }

    public void Dispose()
    {
        // The server stops first, because the folder it serves lies inside the launcher's folder.
        _server.Dispose();
        _launcher.Dispose();
    }

    /// <summary>
    /// Each case fails for a different reason: a forbidden document type, well-formed markup with
    /// the wrong root element, and a number above 2147483647, the largest 32-bit integer. The
    /// windowed test takes the first entry, so reordering them changes what it runs.
    /// </summary>
    public static TheoryData<string, string> Configurations => new()
    {
        { "a DTD with an entity", "<!DOCTYPE root [<!ENTITY e \"x\">]><root><whitelist><account username=\"&e;\"/></whitelist></root>" },
        { "an HTML page", "<html><body><h1>Welcome</h1></body></html>" },
        { "a version past 32 bits", "<root><versionlist><version ver=\"76\" ab_version=\"99999999999\"/></versionlist></root>" },
    };

    [Theory]
    [MemberData(nameof(Configurations))]
    public async Task HeadlessAConfigurationThatCannotBeReadEndsWithItsPromptInOneLine(string why, string xml)
    {
        LauncherProcess.Result run = await RunAgainst(xml, "--headless", "--frames", "600");

        Assert.True(run.ExitCode == 3, why + "\n" + run);
        string line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("launcher: the game was not reached", StringComparison.Ordinal));
        // The prompt has to close the line; the split above does not trim, so TrimEnd removes a
        // trailing carriage return.
        Assert.EndsWith("; prompt: \"" + Unreadable + "\"", line.TrimEnd(), StringComparison.Ordinal);
        // The log keeps the detail.
        Assert.Contains("the update stopped (21700): ", run.Output, StringComparison.Ordinal);
    }

    [WindowFact]
    public async Task InAWindowTheFailurePromptShowsWithRetryAndQuit()
    {
        // Frames enough for the prompt to be open and still on a busy machine before the last one is kept.
        LauncherProcess.Result run = await RunAgainst(Configurations.First()[1].ToString()!, "--frames", "400");

        // With a window the same failure ends in status 0, not 3, so only the log line and the
        // picture prove that the prompt came up.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("the update stopped (21700): ", run.Output, StringComparison.Ordinal);
        AssertLooksLike(Path.Combine(ImageCompare.ReferenceFolder("EndToEnd.Tests"), "launcher-failure-prompt-window-en.png"));
    }

    private string Shot => Path.Combine(_launcher.Folder, "shot.png");

    private async Task<LauncherProcess.Result> RunAgainst(string xml, params string[] extra)
    {
        string settings = Path.Combine(_launcher.Folder, "settings.json");
        JsonNode node = JsonNode.Parse(File.ReadAllText(LauncherProcess.ShippedSettings))!;
        string url = _server.Address.ToString();
        node["defaultBaseUrl"] = url;
        node["defaultAccountUrl"] = url;
        // Base and fallback address both lead to the test server, and each channel's folder gets
        // the same XML, so the outcome does not depend on which channel the launcher picks.
        foreach (JsonNode? channel in node["channels"]!.AsArray())
        {
            channel!["baseUrl"] = url;
            channel["fallbackBaseUrl"] = url;
            string folder = Path.Combine(_root, channel["pathWord"]!.GetValue<string>());
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "serverlist.xml"), xml);
        }

        File.WriteAllText(settings, node.ToJsonString());
        // This has to follow the write above, since it loads the settings from that file.
        SaveEnglishAccount(settings);
        return await _launcher.RunWithData([.. extra, "--screenshot", Shot, "--settings", settings]);
    }

    /// <summary>One saved account in English, protected with the key file the launcher uses in its data folder.</summary>
    private void SaveEnglishAccount(string settings)
    {
        using var host = new EngineHost(new HostOptions { PersistentDataPath = _launcher.DataFolder });
        GameData.Settings = BuildSettings.Load(settings);
        GameData.KeyFilePath = Path.Combine(_launcher.DataFolder, "keys", "secrets.key");
        // GameData is static state shared by the test process: clearing the instance here makes
        // the next access build one for this data folder, and clearing it again at the end keeps
        // this account out of later tests.
        GameData._instance = null;
        GameData.Instance.m_save_datas = [new save_data { m_name = "player", m_text_language = 2, m_resoultion = 3 }];
        GameData.Instance.save();
        GameData._instance = null;
    }

    private void AssertLooksLike(string reference)
    {
        if (Environment.GetEnvironmentVariable("KIT_UPDATE_REFERENCE") == "1")
        {
            // In update mode the reference becomes this very shot, so the comparison below then
            // compares equal pictures and passes.
            File.Copy(Shot, reference, overwrite: true);
        }

        Assert.True(File.Exists(reference), "no reference image " + reference + "; run with KIT_UPDATE_REFERENCE=1 to write it");
        double mismatch = ImageCompare.MismatchShare(PngCodec.Load(reference), PngCodec.Load(Shot), 8);
        // Up to one percent of the pixels may differ: in a picture of 1000 by 500 that is 5000.
        Assert.True(mismatch <= 0.01, $"{mismatch:P3} of the pixels differ from {reference}; the frame is {Shot}");
    }
}
