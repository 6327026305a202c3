/*
 * Starts the launcher on prepared folders and checks which manifest it then takes as installed,
 * which cached files it deletes and what it writes back. Tests set up the packaged manifest, the
 * cached files, the cache manifest and sometimes the channel before they call Start, since the
 * reconciliation happens there. Results come from the manifests in memory, the files on disk and
 * the log. Manifests are compared as one line of text, such as "76.4.9 cached-md5 [a.ab:old]":
 * version, digest or a dash, then entries with their md5.
 */
using Engine.Diagnostics;
using Engine.Serialization.Json;

namespace Launcher.Tests.Startup;

/// <summary>The cache folder's manifest reconciled with the packaged one, on real files.</summary>
public sealed class ReconciliationTests : IDisposable
{
    private readonly StartupScene _s = new();

    public void Dispose() => _s.Dispose();

    private GameConfig Installed => _s.Data.localGameConfig;

    /// <summary>
    /// Read from disk again, so a test can tell what was saved from what is only in memory.
    /// </summary>
    private GameConfig WrittenCacheManifest => JsonRecordMapper.ReadFile<GameConfig>(_s.CacheManifest)!;

    [Fact]
    public void AFirstStartReadsDeletesAndWritesNothing()
    {
        _s.WriteCachedFiles("Log/Log1.txt");

        _s.Start();

        // Without a cache manifest the installed one has the version 76.0.1 but neither digest nor
        // entries; the packaged digest appears on the remote manifest instead.
        Assert.Equal("76.0.1 - []", StartupScene.Shape(Installed));
        Assert.Equal((76, 0, 1, "packaged-md5"), (_s.Data.remoteResConfig.bigVersion, _s.Data.remoteResConfig.middleVersion,
            _s.Data.remoteResConfig.lowVersion, _s.Data.remoteResConfig.themd5));
        Assert.False(File.Exists(_s.CacheManifest));
        Assert.True(_s.CachedFileExists("Log/Log1.txt"));
        Assert.Equal(1, _s.Opened.Count);
    }

    [Fact]
    public void TheSameBigVersionTakesTheCacheManifestAsItIs()
    {
        // The manifests differ in a.ab, new against old, yet with 76 on both sides the cached
        // version, digest and entry all win and the file stays.
        _s.WritePackagedManifest(StartupScene.Manifest(76, 0, 1, null, ("a.ab", "new")));
        _s.WriteCachedFiles("a.ab");
        _s.WriteCacheManifest(StartupScene.Manifest(76, 4, 9, "cached-md5", ("a.ab", "old")));
        string before = File.ReadAllText(_s.CacheManifest);

        _s.Start();

        Assert.Equal("76.4.9 cached-md5 [a.ab:old]", StartupScene.Shape(Installed));
        Assert.True(_s.CachedFileExists("a.ab"));
        Assert.Equal(before, File.ReadAllText(_s.CacheManifest));
    }

    [Fact]
    public void AReplacedApplicationDeletesOnlyFilesItShipsInAnotherVersionAndWritesTheManifestBack()
    {
        // Six cases in one manifest: a and b ship in another version and go, c is the same and
        // stays, d is not shipped and stays, e differs but has no file, so only its entry goes,
        // and f differs just in letter case, F1 against f1, and goes.
        _s.WritePackagedManifest(StartupScene.Manifest(76, 0, 1, null,
            ("ui/a", "A2"), ("ui/b", "B2"), ("ui/c", "C1"), ("ui/e", "E2"), ("ui/f", "f1")));
        _s.WriteCachedFiles("ui/a", "ui/b", "ui/c", "ui/d", "ui/f");
        _s.WriteCacheManifest(StartupScene.Manifest(70, 3, 5, "cached-md5",
            ("ui/a", "A1"), ("ui/b", "B1"), ("ui/c", "C1"), ("ui/d", "D1"), ("ui/e", "E1"), ("ui/f", "F1")));

        _s.Start();

        // a and b follow each other: the walk looks again at the entry that moved up. md5 texts compare exactly.
        Assert.Equal("76.1.1 cached-md5 [ui/c:C1, ui/d:D1]", StartupScene.Shape(Installed));
        // The big version follows the package, while middle and low read 1.1 and not the cached
        // 3.5; the cached digest is kept.
        Assert.Equal("76.1.1 cached-md5 [ui/c:C1, ui/d:D1]", StartupScene.Shape(WrittenCacheManifest));
        Assert.Equal([false, false, true, true, false], new[] { "ui/a", "ui/b", "ui/c", "ui/d", "ui/f" }.Select(_s.CachedFileExists));
        // The log names e as deleted although no file was there; cutting off the message and the
        // cache path leaves the entry names in manifest order.
        Assert.Equal(
            ["ui/a", "ui/b", "ui/e", "ui/f"],
            _s.Lines(LogType.Log).Where(l => l.StartsWith("Delete hot file done: ", StringComparison.Ordinal)).Select(l => l[("Delete hot file done: " + _s.Cache).Length..]));
        Assert.Equal(1, _s.Opened.Count);
    }

    [Fact]
    public void DownloadsOfInstalledVersionsLeftByAnEndedProcessAreSweptOnceTheManifestIsKnown()
    {
        string persistent = _s.T.Host.Environment.PersistentDataPath + "/";
        _s.WriteCacheManifest(StartupScene.Manifest(76, 2, 5, null));
        _s.WriteCachedFiles("download/1/p1.zip", "download/2/p1.zip", "download/2/p2.zip", "download/3/p1.zip");
        // With 76.2.5 installed, download folders up to the middle version 2 go and 3 stays. Zips
        // of big version 76 up to the low version 5 go; 76.6 is newer, 75.3 has another big
        // version and notes.zip names no version, so those stay.
        foreach (string name in new[] { "76.4.zip", "76.5.zip", "76.6.zip", "75.3.zip", "notes.zip" })
        {
            File.WriteAllText(persistent + name, name);
        }

        _s.Start();
        // The sweep can still be running when Start returns, so frames run until its log line
        // appears; the limit keeps a sweep that never ends from hanging the test.
        for (int i = 0; i < 500_000 && !_s.Lines(LogType.Log).Contains("stale downloads swept"); i++)
        {
            _s.T.Host.RunFrame();
        }

        Assert.Equal(
            [false, false, false, true],
            new[] { "download/1/p1.zip", "download/2/p1.zip", "download/2/p2.zip", "download/3/p1.zip" }.Select(_s.CachedFileExists));
        Assert.Equal(
            [false, false, true, true, true],
            new[] { "76.4.zip", "76.5.zip", "76.6.zip", "75.3.zip", "notes.zip" }.Select(n => File.Exists(persistent + n)));
    }

    [Fact]
    public void AnEntryNameLeavingTheCacheFolderDeletesNothingAndStays()
    {
        // GetDirectoryName would only strip a trailing slash, so it is trimmed first; the result
        // is the cache folder's parent, where ../outside.txt leads.
        string outside = Path.Combine(Path.GetDirectoryName(_s.Cache.TrimEnd('/'))!, "outside.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        File.WriteAllText(outside, "keep");
        // The md5 differs, which would delete an ordinary entry here, so it is the name that keeps
        // the file.
        _s.WritePackagedManifest(StartupScene.Manifest(76, 0, 1, null, ("../outside.txt", "new")));
        _s.WriteCacheManifest(StartupScene.Manifest(70, 0, 1, null, ("../outside.txt", "old")));

        _s.Start();

        Assert.True(File.Exists(outside));
        Assert.Equal("76.1.1 - [../outside.txt:old]", StartupScene.Shape(Installed));
        Assert.Contains(_s.Lines(LogType.Error), l => l.Contains("../outside.txt", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{\"bigVersion\": 70, \"middleVersion\": 2, \"md5file\": null}")]
    [InlineData("null")]
    public void AManifestWithoutAnEntryListWipesTheCacheFolderLogsIncluded(string manifest)
    {
        _s.WriteCachedFiles("Log/Log1.txt", "ui/a");
        _s.WriteCacheManifest(manifest);

        _s.Start();

        Assert.False(Directory.Exists(_s.Cache));
        Assert.Equal("76.1.1 - []", StartupScene.Shape(Installed));
        Assert.Contains("Delete hot file done: " + _s.Cache, _s.Lines(LogType.Log));
        Assert.Equal(1, _s.Opened.Count);
    }

    [Theory]
    [InlineData(Channel.INNERWEB, "80.2.3 packaged-md5 [ui/a:A, ui/c:C]")]
    [InlineData(Channel.Google, "80.2.3 packaged-md5 [ui/a:A, ui/c:C]")]
    [InlineData(Channel.Steam, "76.0.1 - []")]
    [InlineData(Channel.TAPPC, "76.0.1 - []")]
    public void ACorruptManifestIsRebuiltFromThePackagedOneTrimmedToFilesOnDisk(Channel channel, string expected)
    {
        _s.Selection.channel = channel;
        // b has no cached file and is left out; a and c come in packaged order although c was
        // written first. Steam and TAPPC take neither version nor entries from this manifest.
        _s.WritePackagedManifest(StartupScene.Manifest(80, 2, 3, "packaged-md5", ("ui/a", "A"), ("ui/b", "B"), ("ui/c", "C")));
        _s.WriteCachedFiles("ui/c", "ui/a");
        _s.WriteCacheManifest("{ \"bigVersion\": 76, \"md5file\": [ {");

        _s.Start();

        Assert.Equal(expected, StartupScene.Shape(Installed));
        Assert.Equal(expected, StartupScene.Shape(WrittenCacheManifest));
        Assert.Same(Installed, _s.Data.localGameConfig);
        Assert.Equal(1, _s.Opened.Count);
    }

    [Fact]
    public void ARebuiltManifestLeavesOutAndLogsAPackagedNameOutsideTheCacheFolder()
    {
        string outside = Path.Combine(Path.GetDirectoryName(_s.Cache.TrimEnd('/'))!, "outside.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        // The file exists, so the entry is not left out as missing on disk but for leading out of
        // the folder.
        File.WriteAllText(outside, "there");
        _s.WritePackagedManifest(StartupScene.Manifest(80, 2, 3, "packaged-md5", ("../outside.txt", "X"), ("ui/a", "A")));
        _s.WriteCachedFiles("ui/a");
        _s.WriteCacheManifest("not json");

        _s.Start();

        Assert.Equal("80.2.3 packaged-md5 [ui/a:A]", StartupScene.Shape(Installed));
        Assert.Contains(_s.Lines(LogType.Error), l => l.Contains("../outside.txt", StringComparison.Ordinal));
        Assert.Equal(1, _s.Opened.Count);
    }

    [Theory]
    [InlineData(Channel.Steam)]
    [InlineData(Channel.TAPPC)]
    public void OnSteamAndTappcThePackagedManifestIsTheInstalledOneWithoutACacheManifest(Channel channel)
    {
        _s.Selection.channel = channel;
        _s.WritePackagedManifest(StartupScene.Manifest(76, 5, 7, "packaged-md5", ("ui/a", "A")));

        _s.Start();

        // The roles are the reverse of the plain first start above: the installed manifest takes
        // the packaged digest and entries, and the remote one is bare.
        Assert.Equal("76.5.7 packaged-md5 [ui/a:A]", StartupScene.Shape(Installed));
        Assert.Equal("76.0.1 - []", StartupScene.Shape(_s.Data.remoteResConfig));
        Assert.False(File.Exists(_s.CacheManifest));
    }

    [Fact]
    public void WithoutAPackagedManifestTheStartUpAsksInTheTablesLanguageAndRetryStartsAgain()
    {
        string manifest = _s.Packaged + "version.json";
        string good = File.ReadAllText(manifest);
        File.Delete(manifest);

        _s.Start();

        // The tables and the prompt box are ready so the player can be told; the panel does not open.
        Assert.Equal(0, _s.Opened.Count);
        Assert.NotNull(_s.Resources.Manifests);
        Assert.NotEqual("20507", _s.Tables.get_t_language("20507"));
        Assert.Contains(_s.Lines(LogType.Log), l => l.Contains("version.json", StringComparison.Ordinal));
        Assert.Equal(_s.Tables.get_t_language(HotUpdate.DamagedGameFilesText), OpenPrompt());

        File.WriteAllText(manifest, good);
        // okbutton is the label; the box goes by the clicked object's name, so its parent, the
        // button, is passed. The manifest is restored before the click because the retry reads it
        // again.
        tishi_box box = _s.Ui.tishi_dialog_box!.GetComponent<tishi_box>()!;
        box.click(box.okbutton!.Transform.Parent!.Object);
        _s.Start();
        Assert.Equal(1, _s.Opened.Count);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("")]
    public void APackagedManifestThatIsNoManifestEndsTheStartUpWithThePrompt(string text)
    {
        File.WriteAllText(_s.Packaged + "version.json", text);

        _s.Start();

        Assert.Equal(0, _s.Opened.Count);
        Assert.NotEmpty(_s.T.Errors);
        Assert.Equal(_s.Tables.get_t_language(HotUpdate.DamagedGameFilesText), OpenPrompt());
    }

    /// <summary>
    /// Null when there is no box or it is hidden, so text left in a closed box cannot pass for an
    /// open prompt.
    /// </summary>
    private string? OpenPrompt() => _s.Ui.tishi_dialog_box is { ActiveInHierarchy: true } box
        ? box.GetComponent<tishi_box>()!.text!.text
        : null;
}
