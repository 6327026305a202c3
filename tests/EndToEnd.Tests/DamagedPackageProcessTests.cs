using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>
/// The executable with a damaged package among its installed content, the one the text tables or the prompt box
/// come from: with no one to answer the platform's own prompt, a headless run exits non-zero with one line naming
/// the damage.
/// </summary>
public sealed class DamagedPackageProcessTests : IDisposable
{
    private readonly LauncherProcess _launcher = new();

    public void Dispose() => _launcher.Dispose();

    [Theory]
    [InlineData("config/t_lang")]
    [InlineData("ui/wait")]
    public async Task HeadlessATruncatedPackageExitsNonZeroWithOneLineNamingIt(string package)
    {
        string app = _launcher.UseCopyOfApp();
        string path = Path.Combine(app, "StreamingAssets", package);
        byte[] bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);

        LauncherProcess.Result run = await _launcher.RunWithData("--headless", "--frames", "600");

        Assert.True(run.ExitCode == 3, run.ToString());
        string line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            l => l.StartsWith("launcher: the game was not reached", StringComparison.Ordinal));
        Assert.Contains("; prompt: \"The game's installed files are damaged, so it cannot start: ", line, StringComparison.Ordinal);
        Assert.Contains(Path.GetFileName(package), line, StringComparison.Ordinal);
        Assert.EndsWith("Reinstall the game, then start it again.\"", line, StringComparison.Ordinal);
        // It quit at once rather than waiting out the frames.
        Assert.DoesNotContain("in 600 frames", line, StringComparison.Ordinal);
        Assert.Contains("the texts and prompts cannot be loaded", run.Output, StringComparison.Ordinal);
    }
}
