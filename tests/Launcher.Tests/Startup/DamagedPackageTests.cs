/*
 * Damages files in the packaged folder, starts the launcher and checks what the native prompt asks
 * and what its answer leads to. Each test sets AnswerNativePrompt before Start, because the prompt
 * is answered from inside the run; the callback also repairs the files when the answer is Retry.
 * The outcome is read from the recorded prompts, the quitting flag and the count of panel
 * openings. Each case gets its own StartupScene, so damage does not carry over.
 */
using Engine.Hosting;

namespace Launcher.Tests.Startup;

/// <summary>
/// A packaged asset package that the text tables or the prompt box come from is damaged: the scene cannot ask, so
/// the platform's own message box does, and its answer retries or quits.
/// </summary>
public sealed class DamagedPackageTests : IDisposable
{
    private readonly StartupScene _s = new();

    public void Dispose() => _s.Dispose();

    public static TheoryData<string> Packages => new() { "config/t_lang", "ui/wait", "manifest" };

    /// <summary>
    /// "manifest" stands for the file named after the resource version, so version 7 would give
    /// "7.1"; other names are paths below the packaged folder as they are.
    /// </summary>
    private string PackagePath(string package) => _s.Packaged
        + (package == "manifest" ? Channelselect.Instance.mResVer.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".1" : package);

    [Theory]
    [MemberData(nameof(Packages))]
    public void ATruncatedPackageAsksNativelyAndRetryAfterTheRepairOpensThePanel(string package)
    {
        string path = PackagePath(package);
        byte[] good = File.ReadAllBytes(path);
        // Half the bytes leaves a file that exists but breaks off, unlike a missing one.
        File.WriteAllBytes(path, good[..(good.Length / 2)]);
        int? answer = 0;
        _s.T.Host.AnswerNativePrompt = _ =>
        {
            // The player reinstalls, then answers Retry.
            File.WriteAllBytes(path, good);
            return answer;
        };

        _s.Start();
        _s.T.Host.RunFrames(3);
        _s.Start();

        // The prompt and the opening are counted over both starts and the frames between: one
        // question and one panel in all.
        NativePrompt prompt = Assert.Single(_s.T.Host.NativePrompts);
        // The answer is an index into this list, so 0 is Retry and 1 is Quit.
        Assert.Equal([GameManagerL.DamagedPackagesRetry, GameManagerL.DamagedPackagesQuit], prompt.Buttons);
        Assert.Contains("damaged", prompt.Message, StringComparison.Ordinal);
        Assert.Contains("Reinstall", prompt.Message, StringComparison.Ordinal);
        Assert.Contains(Path.GetFileName(path), prompt.Message, StringComparison.Ordinal);
        Assert.False(_s.T.Host.IsQuitting);
        Assert.Equal(1, _s.Opened.Count);
        Assert.True(_s.Opened.TablesLoaded);
        Assert.True(_s.Opened.SpinnerMade);
    }

    /// <summary>
    /// 1 picks Quit, and null is a prompt nobody answered; both must end the same way.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(null)]
    public void QuitOrNoOneToAnswerQuits(int? answer)
    {
        string path = PackagePath("config/t_lang");
        File.WriteAllBytes(path, File.ReadAllBytes(path)[..40]);
        _s.T.Host.AnswerNativePrompt = _ => answer;

        _s.Start();

        Assert.Single(_s.T.Host.NativePrompts);
        Assert.True(_s.T.Host.IsQuitting);
        Assert.Equal(0, _s.Opened.Count);
        Assert.Contains(_s.T.Errors, e => e.Message.Contains("texts and prompts cannot be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void WhenThePackagedManifestAndThePackagesFailTheNativePromptAsksAndRetryStartsAgain()
    {
        string manifest = _s.Packaged + "version.json";
        string goodManifest = File.ReadAllText(manifest);
        // Here the manifest is missing altogether while the text package is cut short, so two
        // sources fail in one start.
        File.Delete(manifest);
        string path = PackagePath("config/t_lang");
        byte[] good = File.ReadAllBytes(path);
        File.WriteAllBytes(path, good[..(good.Length / 2)]);
        _s.T.Host.AnswerNativePrompt = _ =>
        {
            // Both files must be whole again before 0 is returned, or the retry would meet the
            // same damage.
            File.WriteAllText(manifest, goodManifest);
            File.WriteAllBytes(path, good);
            return 0;
        };

        _s.Start();
        _s.T.Host.RunFrames(3);
        _s.Start();

        Assert.Single(_s.T.Host.NativePrompts);
        Assert.Equal(1, _s.Opened.Count);
    }
}
