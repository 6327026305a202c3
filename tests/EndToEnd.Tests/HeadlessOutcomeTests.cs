/*
 * Checks the exit status and error line of headless runs in three situations: the demo game
 * reached or cut short by too few frames, no server to reach, and a game module whose signature
 * does not match the configured key. ServeTheDemo supplies a built demo tree and a running server
 * for the first and last; the other only needs edited settings. ReasonLine picks the one line that
 * explains a status of 3, and the tests then compare its status and prompt texts.
 */
using System.Text.Json.Nodes;
using ContentBuilder.Demo;
using EndToEnd.Tests.Support;
using Engine.Code;
using UpdateServer;

namespace EndToEnd.Tests;

/// <summary>
/// What a --headless run tells its caller: status 0 only once the game's first screen was drawn, else status 3 and one
/// line on the error stream with the update panel's last status and the prompt left open.
/// </summary>
public sealed class HeadlessOutcomeTests : IDisposable
{
    /// <summary>
    /// The prefix stops before the frame count, so it serves both to find the line for any run
    /// length and to prove that a successful run printed none.
    /// </summary>
    private const string NotReached = "launcher: the game was not reached in ";

    private readonly LauncherProcess _launcher = new();
    private readonly string _demo;

    public HeadlessOutcomeTests()
    {
        _demo = Path.Combine(_launcher.Folder, "demo");
    }

    public void Dispose() => _launcher.Dispose();

    private static string Content => Path.Combine(LauncherProcess.RepositoryRoot, "content", "demo");

    private string Settings => Path.Combine(_demo, DemoConfiguration.SettingsFileName);

    /// <summary>
    /// Fails on no match as well as on two, so it also proves the reason is given exactly once;
    /// entries are trimmed so that callers can compare the end of the line.
    /// </summary>
    private static string ReasonLine(LauncherProcess.Result run) =>
        Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), l => l.StartsWith(NotReached, StringComparison.Ordinal));

    /// <summary>
    /// The order matters: the tree must exist before the server opens its folder, and the
    /// configuration can be written only once the server has an address. The caller owns the
    /// returned server and disposes it.
    /// </summary>
    private UpdateServerHost ServeTheDemo()
    {
        DemoTree.Build(Content, _demo, LauncherProcess.ShippedSettings, Path.Combine(AppContext.BaseDirectory, DemoTree.ModuleFileName));
        UpdateServerHost server = UpdateServerHost.Start(Path.Combine(_demo, DemoTree.ServerFolder));
        DemoConfiguration.Write(Content, _demo, LauncherProcess.ShippedSettings, server.Address);
        return server;
    }

    [Fact]
    public async Task A_first_start_answers_the_start_screens_reaches_the_game_and_exits_0_but_40_frames_end_on_the_gate()
    {
        await using UpdateServerHost server = ServeTheDemo();

        // Forty frames are enough to show the agreement gate but not to get past it to the display
        // settings.
        LauncherProcess.Result early = await _launcher.RunWithData("--headless", "--settings", Settings, "--until-scene", "game_main", "--frames", "40");
        Assert.True(early.ExitCode == 3, early.ToString());
        Assert.Contains("start screens: the agreement gate is shown", early.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("start screens: the display settings are shown", early.Output, StringComparison.Ordinal);
        Assert.StartsWith(NotReached + "40 frames; status: \"", ReasonLine(early), StringComparison.Ordinal);

        // Removes whatever the short run stored, so the next run is a first start again and meets
        // the gate. Delete throws if the folder is missing, so the short run must have created it.
        Directory.Delete(_launcher.DataFolder, recursive: true);
        LauncherProcess.Result run = await _launcher.RunWithData("--headless", "--settings", Settings, "--until-scene", "game_main", "--frames", "3000");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain(NotReached, run.Errors, StringComparison.Ordinal);
        string output = run.Output;
        int gate = output.IndexOf("start screens: the agreement gate is shown", StringComparison.Ordinal);
        int settings = output.IndexOf("start screens: the display settings are shown", StringComparison.Ordinal);
        int done = output.IndexOf("start screens: done, the game may start", StringComparison.Ordinal);
        int entered = output.IndexOf("load Assembly-Tolvex success", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing text. Requiring gate to be at least 0 and each later
        // position to be larger proves all four are present and in order: with gate at 120 and
        // settings at -1, the chain fails.
        Assert.True(gate >= 0 && gate < settings && settings < done && done < entered, run.ToString());
    }

    [Fact]
    public async Task An_unreachable_server_ends_with_status_3_and_the_prompt_on_one_line()
    {
        string settings = Path.Combine(_launcher.Folder, "settings.json");
        JsonNode node = JsonNode.Parse(File.ReadAllText(LauncherProcess.ShippedSettings))!;
        foreach (JsonNode? channel in node["channels"]!.AsArray())
        {
            // The fallback is replaced too; otherwise the launcher could still try the shipped
            // address after the first one fails.
            channel!["baseUrl"] = "http://127.0.0.1:9/";
            channel["fallbackBaseUrl"] = "http://127.0.0.1:9/";
        }

        File.WriteAllText(settings, node.ToJsonString());

        // The prompt no one answers ends the run long before its frames.
        LauncherProcess.Result run = await _launcher.RunWithData("--headless", "--settings", settings, "--until-scene", "game_main", "--frames", "100000");

        Assert.True(run.ExitCode == 3, run.ToString());
        string line = ReasonLine(run);
        Assert.EndsWith("; status: \"Connecting to the server…\"; prompt: \"The server cannot be reached. Check your network and try again.\"", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_game_module_signed_for_another_key_ends_with_status_3_and_the_last_status()
    {
        await using UpdateServerHost server = ServeTheDemo();
        // Edited only after ServeTheDemo, which writes this settings file.
        JsonNode node = JsonNode.Parse(File.ReadAllText(Settings))!;
        using (var other = CodeImageSignature.CreateKey())
        {
            // Only the expected public key changes. The served module keeps its signature from the
            // demo build, so it downloads normally and is refused when its signature is checked
            // against this key.
            node["gameModulePublicKey"] = CodeImageSignature.ExportPublicKeyPem(other);
        }

        File.WriteAllText(Settings, node.ToJsonString());

        // Frames enough for the update on a busy machine; the refusal's prompt then ends the run early.
        LauncherProcess.Result run = await _launcher.RunWithData("--headless", "--settings", Settings, "--until-scene", "game_main", "--frames", "1800");

        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.DoesNotContain("load Assembly-Tolvex success", run.Output, StringComparison.Ordinal);
        // Both streams are searched, so the test does not depend on which of them names the
        // exception.
        Assert.Contains("CodeImageRejectedException", run.Output + run.Errors, StringComparison.Ordinal);
        // The refused module counts as damaged game files: the player is told and may fetch them again.
        Assert.EndsWith("; status: \"Starting the game…\"; prompt: \"The game could not be started: its files on this device are damaged or incomplete. Try again to check and download them again.\"",
            ReasonLine(run), StringComparison.Ordinal);
    }
}
