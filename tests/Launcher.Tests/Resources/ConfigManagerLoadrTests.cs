/*
 * Exercises how `ConfigManagerLoadr.init` fills the text lookup from three packaged tables and how
 * `get_t_language` resolves an id against the result. The constructor wires the component to a
 * start-up manager, `WriteTables` lays out the packages, and the tests then run `init` and look
 * ids up. The language, the manager instance and the culture are static state, so a test has to
 * arrange them, and the packages, before it calls `init`.
 */
using System.Globalization;
using Engine.Assets;
using Engine.Hosting;
using Launcher.Tests.Support;

namespace Launcher.Tests.Resources;

public sealed class ConfigManagerLoadrTests : IDisposable
{
    /// <summary>
    /// Captured by the field initializer, before any test body runs, so that `Dispose` can put back
    /// the culture that `init` replaces.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly LauncherTestHost _t = new();
    private readonly PackageFolders _p = new();
    private readonly ConfigManagerLoadr _tables;

    public ConfigManagerLoadrTests()
    {
        var main = new SceneObject("main");
        // Adding the component already sets `GameManagerL._instance`, and `init` throws when that
        // is null.
        GameManagerL manager = main.AddComponent<GameManagerL>()!;
        manager.ResourcesManager = main.AddComponent<ResourcesManagerL>();
        manager.ConfigManager = _tables = main.AddComponent<ConfigManagerLoadr>()!;
        // English reads column 3 counting from zero: id, zh, zht, then the English text.
        GameData.Instance.m_language = e_language.English;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _t.Dispose();
    }

    private void WriteTables()
    {
        // Ids repeat on purpose with differing texts, so a lookup reveals which table and row
        // supplied it: 20507 is in the first two tables, 20137 twice in the second and once in the
        // third, 20831 only in the third.
        _p.WriteText(_p.Packaged, "config/t_lang_soft", "t_lang_soft", PackageFolders.Table(
            "20507\tzh\tzht\tsoft text\tja\tko\tfr\tde"));
        _p.WriteText(_p.Packaged, "config/t_lang", "t_lang", PackageFolders.Table(
            "20507\tzh\tzht\tlang text\tja\tko\tfr\tde",
            "20137\tzh\tzht\tfirst row\tja\tko\tfr\tde",
            "20137\tzh\tzht\tsecond row\tja\tko\tfr\tde",
            "21365\tzh\tzht\t\tja\tko\tfr\tde"));
        _p.WriteText(_p.Packaged, "config/t_lang_prefab", "t_lang_prefab", PackageFolders.Table(
            "20137\tzh\tzht\tprefab text\tja\tko\tfr\tde",
            "20831\tzh\tzht\tline one{nn}line two\tja\tko\tfr\t\"quoted\""));
    }

    /// <summary>
    /// Quotes are stripped and {nn} becomes a line break in the id before the lookup, and an
    /// unmatched id comes back in that changed form. An empty cell reads as "0", as 21365 shows.
    /// </summary>
    [Theory]
    [InlineData("20507", "soft text")]
    [InlineData("\"20507\"", "soft text")]
    [InlineData("20137", "first row")]
    [InlineData("20831", "line one\nline two")]
    [InlineData("21365", "0")]
    [InlineData("no id{nn}here", "no id\nhere")]
    [InlineData("\"\"quoted\"\"", "quoted")]
    [InlineData("99999", "99999")]
    [InlineData("", "")]
    public void TheFirstTableAndRowWinAndTheIdIsTransformedFirst(string id, string expected)
    {
        WriteTables();

        _tables.init();

        Assert.Equal(expected, _tables.get_t_language(id));
    }

    [Fact]
    public void TextsComeFromTheLanguageColumnCurrentAtLoad()
    {
        WriteTables();
        GameData.Instance.m_language = e_language.German;
        _tables.init();

        // Switching after the load must not matter: the German texts stay until `init` runs again
        // and replaces them.
        GameData.Instance.m_language = e_language.English;

        // Quotes are removed from ids only; a text keeps its own.
        Assert.Equal("\"quoted\"", _tables.get_t_language("20831"));
        Assert.Equal("de", _tables.get_t_language("20507"));
        _tables.init();
        Assert.Equal("soft text", _tables.get_t_language("20507"));
    }

    [Fact]
    public void BeforeInitEveryIdResolvesToItself()
    {
        Assert.Equal("20507", _tables.get_t_language("\"20507\""));
    }

    [Fact]
    public void InitSetsTheCallingThreadsCultureToUnitedStatesEnglish()
    {
        WriteTables();
        // German formatting would give "1,5", so the assertion below can pass only if `init`
        // changed the culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");

        _tables.init();

        Assert.Equal("en-US", CultureInfo.CurrentCulture.Name);
        Assert.Equal("1.5", 1.5.ToString(CultureInfo.CurrentCulture));
    }

    [Fact]
    public void TheNumberFormatHoldsForTheMainThreadAndNewThreadsWhenInitRunsInAnAsyncContinuation()
    {
        WriteTables();
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        SynchronizationContext? previous = SynchronizationContext.Current;
        // The await inside `InitAfterAFrame` captures this context, which brings its continuation
        // back to the host's main thread. A culture set in an async continuation normally does not
        // flow out to the caller, which is the case under test.
        SynchronizationContext.SetSynchronizationContext(_t.Host.SynchronizationContext);
        Task loading;
        try
        {
            loading = InitAfterAFrame();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        Assert.True(_t.Host.RunUntil(() => loading.IsCompleted, maxFrames: 10));
        _t.Host.RunFrame();
        // A faulted task also counts as completed, so a failure inside the continuation surfaces
        // only here.
        Assert.Null(loading.Exception);

        Assert.Equal("1.5", 1.5.ToString(CultureInfo.CurrentCulture));
        string onAnotherThread = "";
        var thread = new Thread(() => onAnotherThread = 2.5.ToString(CultureInfo.CurrentCulture));
        thread.Start();
        thread.Join();
        Assert.Equal("2.5", onAnotherThread);
        Assert.Equal("en-US", CultureInfo.DefaultThreadCurrentCulture?.Name);
    }

    private async Task InitAfterAFrame()
    {
        await _t.Host.NextFrame();
        Assert.Equal(_t.Host.MainThread, Thread.CurrentThread);
        _tables.init();
    }

    [Fact]
    public void AnAbsentTableOrOneOfAnotherKindAddsNothing()
    {
        WriteTables();
        // The package exists but holds no asset called t_lang_soft, and the next one holds bytes
        // instead of text. Only the prefab table contributes, so 20507 resolves to itself.
        _p.WriteText(_p.Packaged, "config/t_lang_soft", "other", "x");
        _p.Write(_p.Packaged, "config/t_lang", ("t_lang", AssetKind.Bytes, PackageFolders.Table("20137\tzh\tzht\tbytes\tja\tko\tfr\tde")));

        _tables.init();

        Assert.Equal("20507", _tables.get_t_language("20507"));
        Assert.Equal("prefab text", _tables.get_t_language("20137"));
    }

    [Fact]
    public void ParsingAnAbsentTableAddsNothingAndKeepsTheTexts()
    {
        WriteTables();
        _tables.init();

        _tables.parse_t_language(null);

        Assert.Equal("soft text", _tables.get_t_language("20507"));
    }

    [Fact]
    public void AFailingLoadEndsInitAtThatTableKeepingTheEarlierOnes()
    {
        WriteTables();
        // Tables load in the order soft, lang, prefab, so the exception leaves the soft texts in
        // place and 20831 unloaded.
        File.Delete(Path.Combine(_p.Packaged, "config", "t_lang"));

        Assert.Throws<IOException>(() => _tables.init());

        Assert.Equal("soft text", _tables.get_t_language("20507"));
        Assert.Equal("20831", _tables.get_t_language("20831"));
    }

    [Fact]
    public void AShortRowTakesItsCellFromTheNextRowByFlatAddressing()
    {
        _p.WriteText(_p.Packaged, "config/t_lang_soft", "t_lang_soft", PackageFolders.Table(
            "1\ta",
            "2\tzh\tzht\ttwo\tja\tko\tfr\tde"));
        // Blank rather than missing, because a missing package file makes `init` throw.
        _p.WriteText(_p.Packaged, "config/t_lang", "t_lang", "");
        _p.WriteText(_p.Packaged, "config/t_lang_prefab", "t_lang_prefab", "");

        _tables.init();

        // Row 0 has two cells, so its column 3 is the next row's fourth cell.
        Assert.Equal("zh", _tables.get_t_language("1"));
    }

    [Fact]
    public void WithoutAStartUpManagerInitFailsClearly()
    {
        GameManagerL._instance = null;

        Assert.Throws<InvalidOperationException>(() => _tables.init());
    }

    [Fact]
    public void WakingSetsTheStartUpManagersInstanceBeforeItStarts()
    {
        // This second manager takes over the instance from the constructor's as soon as it is
        // added, before a frame has run.
        var other = new SceneObject("main2").AddComponent<GameManagerL>()!;

        Assert.Same(other, GameManagerL._instance);
        Assert.Null(other.ReconcileRoutine);

        _t.Host.RunFrame();

        Assert.Same(other, GameManagerL._instance);
        Assert.Null(other.ResourcesManager);
    }
}
