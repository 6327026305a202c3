/*
 * Runs the start-up warm-up over damaged, missing or unknown input and then checks that the normal
 * start-up or type lookup behaves as if it had not run. The warm-up is called directly before
 * Start, so it has met the bad file by the time the main thread reads it.
 */
using Engine.Hosting;
using Engine.Scenes;
using Launcher.Boot;

namespace Launcher.Tests.Startup;

/// <summary>
/// The start-up warm-up reads the packaged files on a worker before the main thread does: whatever it meets there
/// must neither escape it nor change what the main thread then reads and reports.
/// </summary>
public sealed class StartupWarmUpTests : IDisposable
{
    private readonly StartupScene _s = new();

    public void Dispose() => _s.Dispose();

    public static TheoryData<string> Damages => new() { "truncated table", "truncated manifest package", "not a package" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedPackagedFileSeenByTheWarmUpStillFailsAsBeforeAndTheRepairOpensThePanel(string damage)
    {
        // The manifest package is named after the resource version with ".1" added, and the
        // invariant culture keeps that name the same on every machine.
        string manifestPackage = _s.Packaged + Channelselect.Instance.mResVer.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".1";
        string path = damage == "truncated manifest package" ? manifestPackage : _s.Packaged + "config/t_lang";
        byte[] good = File.ReadAllBytes(path);
        byte[] bad = damage switch
        {
            "not a package" => "not an asset package at all"u8.ToArray(),
            _ => good[..(good.Length / 2)],
        };
        File.WriteAllBytes(path, bad);

        StartupWarmUp.Run(_s.Packaged);

        Assert.Equal(bad, File.ReadAllBytes(path));
        // Answering the prompt puts the good bytes back, so the next attempt can read the file.
        _s.T.Host.AnswerNativePrompt = _ =>
        {
            File.WriteAllBytes(path, good);
            return 0;
        };
        _s.Start();
        _s.T.Host.RunFrames(3);
        // Start returns once the routine has stopped, so a second call is needed to follow an
        // attempt begun after the repair.
        _s.Start();

        NativePrompt prompt = Assert.Single(_s.T.Host.NativePrompts);
        Assert.Contains(Path.GetFileName(path), prompt.Message, StringComparison.Ordinal);
        Assert.Equal(1, _s.Opened.Count);
        Assert.True(_s.Opened.TablesLoaded);
    }

    [Fact]
    public void UnknownTypesAndFieldsAGarbageManifestOrNoPackagedFolderAreLeftToTheMainThread()
    {
        // The JSON breaks off after the colon, so it cannot be parsed.
        File.WriteAllText(_s.Packaged + "version.json", "{ \"bigVersion\": ");
        var document = SceneDocument.Parse(
            """
            {"objects":[{"name":"a","components":[{"type":"NoSuchComponent"},{"type":"GameManagerL","fields":{"noSuchField":1}}],
              "children":[{"name":"b"}]}]}
            """,
            "warm-up test");

        StartupWarmUp.WarmScene(_s.T.Host.Types, document);
        StartupWarmUp.WarmScene(_s.T.Host.Types, null);
        StartupWarmUp.Run(_s.Packaged);
        StartupWarmUp.Run(Path.Combine(_s.Packaged, "no-such-folder"));

        Assert.Equal(typeof(GameManagerL), _s.T.Host.Types.FindComponentType("GameManagerL"));
        // Having met the unknown name during the warm-up must not leave a type registered for it.
        Assert.Null(_s.T.Host.Types.FindComponentType("NoSuchComponent"));
    }
}
