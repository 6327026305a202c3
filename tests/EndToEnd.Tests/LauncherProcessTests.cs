/*
 * Starts the built executable with various arguments and files and checks its exit status,
 * messages and what it leaves on disk. Across these tests, status 3 means the run went on but did
 * not reach the game, 2 a command line that was refused, and 1 a start that failed on its settings
 * or display. Each test prepares its input in the launcher helper's folders before the run and
 * reads streams and files after it.
 */
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>Runs the built executable as a user would, without a window.</summary>
public sealed class LauncherProcessTests : IDisposable
{
    private readonly LauncherProcess _launcher = new();

    public void Dispose() => _launcher.Dispose();

    /// <summary>
    /// Only the first case is a complete command line, and ten frames are too few to reach the
    /// game. The others name an unknown option or leave out the value an option needs.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--frames", "10" }, 3)]
    [InlineData(new[] { "--frames" }, 2)]
    [InlineData(new[] { "--bogus" }, 2)]
    [InlineData(new[] { "--headless", "--settings" }, 2)]
    [InlineData(new[] { "--headless", "--data-folder" }, 2)]
    [InlineData(new[] { "--headless", "--until-scene" }, 2)]
    [InlineData(new[] { "--headless", "--frame-stats" }, 2)]
    public async Task TheExecutableRunsHeadlessFramesAndExits(string[] args, int expectedExit)
    {
        LauncherProcess.Result run = await _launcher.RunWithData(args);

        Assert.True(expectedExit == run.ExitCode, run.ToString());
    }

    [Fact]
    public async Task FrameStatsHaveALinePerFrameAndTheStillPanelIsNotDrawnInEveryOne()
    {
        string stats = Path.Combine(_launcher.Folder, "frames.tsv");

        LauncherProcess.Result run = await _launcher.RunWithData("--headless", "--frames", "40", "--frame-stats", stats);

        Assert.True(run.ExitCode == 3, run.ToString());
        string[] lines = File.ReadAllLines(stats);
        Assert.Equal("frame\tunix_ms\tscene\tphase\tupdate_ms\tdraw_ms\tpresent_ms\tdrawn", lines[0]);
        // The header is skipped, and each row is split into its eight columns: index 0 is the
        // frame number, 2 the scene and 7 the drawn flag.
        string[][] frames = lines.Skip(1).Select(l => l.Split('\t')).ToArray();
        Assert.Equal(40, frames.Length);
        Assert.All(frames, f => Assert.Equal(8, f.Length));
        // Compares the whole sequence, so a skipped, repeated or misplaced frame fails even when
        // the count is 40.
        Assert.Equal(Enumerable.Range(1, 40).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), frames.Select(f => f[0]));
        // The first frame has nothing earlier to keep on screen and must be drawn; after it, at
        // least one frame must go undrawn.
        Assert.Equal("1", frames[0][7]);
        Assert.Contains(frames, f => f[7] == "0");
        Assert.Contains(frames, f => f[2] == "launcher");
    }

    /// <summary>
    /// The damage is, in turn, a repeated key, a repeated section, a number where a string belongs,
    /// and a document that breaks off.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"a\":1,\"a\":1}}")]
    [InlineData("{\"ints\":{\"a\":1},\"ints\":{\"b\":2}}")]
    [InlineData("{\"strings\":{\"Language\":5}}")]
    [InlineData("{ \"ints\": ")]
    public async Task ADamagedPreferenceFileIsKeptAsideAndTheStartGoesOn(string text)
    {
        // The launcher has not run yet, so the test creates the folder itself.
        Directory.CreateDirectory(_launcher.DataFolder);
        string prefs = Path.Combine(_launcher.DataFolder, "prefs.json");
        File.WriteAllText(prefs, text);

        LauncherProcess.Result run = await _launcher.RunWithData("--headless", "--frames", "5");

        // Five frames do not reach the game; the start itself went on.
        Assert.True(run.ExitCode == 3, run.ToString());
        // The copy set aside must hold the damaged text unchanged, so nothing the player had is
        // lost.
        Assert.Equal(text, File.ReadAllText(prefs + ".damaged"));
        Assert.Contains("is damaged", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each entry gives the text to find, its replacement and the expected message. The first three
    /// leave valid JSON that breaks a rule of the settings; the last turns the opening brace into a
    /// bracket, so the document no longer parses. In the address case, the part before the @ counts
    /// as a user name.
    /// </summary>
    public static TheoryData<string, string, string> DamagedSettings => new()
    {
        { "\"channel\": 0,", "\"channel\": \"0\",", "'channels[0].channel' must be a 32-bit integer" },
        { "\"channels\": [", "\"channels\": [], \"channels\": [", "'channels' appears more than once" },
        { "\"https://config-default.example.com/\"", "\"http://good.example@evil.example/\"", "'defaultBaseUrl' must not carry a user name or password" },
        { "{", "[", "not a valid JSON document" },
    };

    [Theory]
    [MemberData(nameof(DamagedSettings))]
    public async Task DamagedSettingsEndTheStartWithOneLineAndStatusOne(string find, string replace, string expected)
    {
        string text = File.ReadAllText(LauncherProcess.ShippedSettings);
        int at = text.IndexOf(find, StringComparison.Ordinal);
        // Stops a case from running on undamaged settings when the shipped file no longer contains
        // the text to replace.
        Assert.True(at >= 0, "not in the shipped settings: " + find);
        string settings = Path.Combine(_launcher.Folder, "settings.json");
        // Only the first occurrence is replaced, which is why the channel case expects its error
        // at channels[0].
        File.WriteAllText(settings, text[..at] + replace + text[(at + find.Length)..]);

        LauncherProcess.Result run = await _launcher.RunWithData("--headless", "--frames", "5", "--settings", settings);

        Assert.True(run.ExitCode == 1, run.ToString());
        // No filter here: the error stream may hold this one line and nothing else.
        string line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("launcher: the build settings cannot be read: " + settings, line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        // Shows the order of the start: bad settings must end it before the data folder is
        // created.
        Assert.False(Directory.Exists(_launcher.DataFolder), "nothing is written before the settings are read");
    }

    [Fact]
    public async Task WithoutADisplayTheStartSaysSoAndEndsWithStatusOne()
    {
        // A display no server answers on, and none of the other kind.
        _launcher.Variables["DISPLAY"] = ":4242";
        _launcher.Variables["WAYLAND_DISPLAY"] = null;

        LauncherProcess.Result run = await _launcher.RunWithData("--frames", "5");

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("no window can be opened (", run.Output + run.Errors, StringComparison.Ordinal);
        Assert.Contains("run with --headless where there is no display", run.Output + run.Errors, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AMissingSettingsFileEndsTheStartWithOneLineAndStatusOne()
    {
        // The absent folder is never created, so neither the file nor its parent exists.
        string settings = Path.Combine(_launcher.Folder, "absent", "settings.json");

        LauncherProcess.Result run = await _launcher.RunWithData("--headless", "--frames", "5", "--settings", settings);

        Assert.True(run.ExitCode == 1, run.ToString());
        string line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains("not found: " + settings, line, StringComparison.Ordinal);
    }
}
