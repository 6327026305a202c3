/*
 * Checks that labels, input fields and sprites swap an id for a text or sprite name from the
 * tables when they first wake. Build prepares the places a lookup can find: the launcher's tables,
 * the loaded game module and a "game_main" object. It has to run before Waking, which fills a
 * component's fields on an inactive object and then activates it, since the lookup happens at that
 * moment. The errors collected by the test host show whether a lookup complained or gave up
 * quietly.
 */
using Engine.Hosting;
using Launcher.Tests.Kit.Support;
using Launcher.Tests.Support;

namespace Launcher.Tests.Kit.Hooks;

/// <summary>Labels, input fields and sprites translating themselves when they wake, with and without the game module.</summary>
public sealed class TranslationTests : IDisposable
{
    private readonly LauncherTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>A component on an inactive object, set up, then woken by activating the object.</summary>
    private static T Waking<T>(Action<T> setup)
        where T : Component
    {
        var obj = new SceneObject("item");
        // The object stays off until setup has run, so that the component wakes with its id, text
        // and language flag already filled in.
        obj.SetActive(false);
        T c = obj.AddComponent<T>()!;
        setup(c);
        obj.SetActive(true);
        return c;
    }

    /// <summary>
    /// The default text marks a label that was left alone: a test that reads "before" knows that
    /// nothing was translated.
    /// </summary>
    private static UILabel Label(string id, bool language = true, string text = "before") => Waking<UILabel>(l =>
    {
        l.mText = text;
        l.mId = id;
        l.mLanguage = language;
    });

    /// <summary>
    /// Combinations of launcher tables, game module and "game_main" that decide where a translation
    /// comes from. The stored texts name their source, "launcher 20507" or "game 20507", so the
    /// result tells which one answered.
    /// </summary>
    public enum Scene
    {
        Nothing,
        LauncherMain,
        LauncherMainWithoutTables,
        GameMainAndModule,
        ModuleWithoutGameMain,
        GameMainWithoutTables,
    }

    private void Build(Scene scene)
    {
        // Nothing has no case here and leaves the scene empty.
        switch (scene)
        {
            case Scene.LauncherMain:
                GameModule.AddLauncherMain(("20507", "launcher 20507"));
                break;
            case Scene.LauncherMainWithoutTables:
                _ = new SceneObject("main");
                break;
            case Scene.GameMainAndModule:
                GameModule.AddLauncherMain(("20507", "launcher 20507"));
                GameModule.Load();
                GameModule.AddText("20507", "game 20507");
                GameModule.AddGameMain();
                break;
            case Scene.ModuleWithoutGameMain:
                GameModule.AddLauncherMain(("20507", "launcher 20507"));
                GameModule.Load();
                GameModule.AddText("20507", "game 20507");
                break;
            case Scene.GameMainWithoutTables:
                GameModule.AddLauncherMain(("20507", "launcher 20507"));
                _ = new SceneObject("game_main");
                break;
        }
    }

    /// <summary>
    /// An id with no entry is shown as it is, quotes around an id are ignored, and an empty id or a
    /// cleared language flag leaves the text alone. The game's text wins only when the module is
    /// loaded and "game_main" is present; the module by itself still yields the launcher's text.
    /// </summary>
    [Theory]
    [InlineData(Scene.LauncherMain, "20507", true, "launcher 20507", null)]
    [InlineData(Scene.LauncherMain, "20507", false, "before", null)]
    [InlineData(Scene.LauncherMain, "99999", true, "99999", null)]
    [InlineData(Scene.LauncherMain, "\"20507\"", true, "launcher 20507", null)]
    [InlineData(Scene.LauncherMain, "", true, "before", null)]
    [InlineData(Scene.Nothing, "20507", true, "before", null)]
    [InlineData(Scene.LauncherMainWithoutTables, "20507", true, "before", "get ConfigManagermain")]
    [InlineData(Scene.GameMainAndModule, "20507", true, "game 20507", null)]
    [InlineData(Scene.ModuleWithoutGameMain, "20507", true, "launcher 20507", null)]
    // "game_main" is there but carries no tables: no second look at "main".
    [InlineData(Scene.GameMainWithoutTables, "20507", true, "before", "get ConfigManagergame_main")]
    public void A_waking_label_shows_the_text_of_its_id(Scene scene, string id, bool language, string expected, string? error)
    {
        Build(scene);

        UILabel label = Label(id, language);

        Assert.Equal(expected, label.text);
        // The whole list is compared, so cases with no expected error also prove that none was
        // raised.
        Assert.Equal(error is null ? Array.Empty<string>() : new[] { error }, _t.Errors.Select(e => e.Message));
    }

    [Fact]
    public void A_label_translates_only_when_it_wakes()
    {
        Build(Scene.LauncherMain);
        UILabel label = Label("20507");
        Assert.Equal("launcher 20507", label.text);
        label.text = "set after waking";

        // Switching the object and then the component off and on, and running a frame, would each
        // expose a translation tied to enabling or updating instead of to the first waking.
        label.Object.SetActive(false);
        label.Object.SetActive(true);
        label.Enabled = false;
        label.Enabled = true;
        _t.Host.RunFrame();

        Assert.Equal("set after waking", label.text);
    }

    [Fact]
    public void An_empty_text_from_the_tables_clears_the_label()
    {
        Build(Scene.GameMainAndModule);
        // The entry exists but is empty, so it must be applied, unlike a missing entry, which
        // makes the label show its id.
        GameModule.AddText("30001", "");

        Assert.Equal("", Label("30001").text);
    }

    /// <summary>
    /// Here the value is itself the id, so with no source it simply stays "20507". A "main" without
    /// tables raises no error either, although a label in the same scene reports one.
    /// </summary>
    [Theory]
    [InlineData(Scene.LauncherMain, "20507", "launcher 20507")]
    [InlineData(Scene.GameMainAndModule, "20507", "game 20507")]
    [InlineData(Scene.LauncherMainWithoutTables, "20507", "20507")]
    [InlineData(Scene.Nothing, "20507", "20507")]
    public void A_waking_input_field_translates_its_value_silently_and_shows_it(Scene scene, string value, string expected)
    {
        Build(scene);
        UILabel shown = new SceneObject("shown").AddComponent<UILabel>()!;

        UIInput input = Waking<UIInput>(i =>
        {
            i.mValue = value;
            i.label = shown;
        });
        _t.Host.RunFrame();

        Assert.Equal(expected, input.value);
        Assert.Equal(expected, shown.text);
        Assert.Empty(_t.Errors);
    }

    /// <summary>
    /// Launcher tables are never used for sprite names, so "own" survives unless the module is
    /// loaded and "game_main" has its tables. An empty name, id 8, is still applied, while -1
    /// counts as no id. A bare "game_main" is passed over without the error a label would report.
    /// </summary>
    [Theory]
    [InlineData(Scene.GameMainAndModule, 7, true, "from_tables")]
    [InlineData(Scene.GameMainAndModule, 8, true, "")]
    [InlineData(Scene.GameMainAndModule, 7, false, "own")]
    [InlineData(Scene.GameMainAndModule, -1, true, "own")]
    [InlineData(Scene.LauncherMain, 7, true, "own")]
    [InlineData(Scene.ModuleWithoutGameMain, 7, true, "own")]
    [InlineData(Scene.GameMainWithoutTables, 7, true, "own")]
    public void A_waking_sprite_takes_its_name_only_from_the_game_tables(Scene scene, int id, bool language, string expected)
    {
        Build(scene);
        // Only scenes that load the module have somewhere to put texture names, so the others skip
        // this.
        if (LoadDll.Configmanager is not null)
        {
            GameModule.AddTextureName(7, "from_tables");
            GameModule.AddTextureName(8, "");
        }

        UISprite sprite = Waking<UISprite>(s =>
        {
            s.mSpriteName = "own";
            s.mId = id;
            s.mLanguage = language;
        });

        Assert.Equal(expected, sprite.spriteName);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void The_game_is_asked_afresh_by_every_waking_component()
    {
        Build(Scene.GameMainAndModule);
        Label("20507");
        // The entry changes between two wakings; an answer kept from the first label would still
        // read "game 20507".
        GameModule.AddText("20507", "changed");

        Assert.Equal("changed", Label("20507").text);
        Assert.Equal(new[] { "20507", "20507" }, GameModule.Asked);
    }
}
