/*
 * Checks the loading screen: its bar fills over a second however quickly the scene loads, and its
 * action runs when the bar is full. Open registers a tiny target scene and loads the loading scene
 * with its component inactive; activating that object starts a load at once. Frames are stepped at
 * a quarter second each, so progress can be compared exactly. The flag passed to Open decides
 * whether the target joins the loading scene or replaces it.
 */
using Engine.Scenes;
using Launcher.Tests.Support;

namespace Launcher.Tests.Screens;

public sealed class LoadingScreenTests
{
    /// <summary>
    /// ADD stands where a JSON boolean belongs, and the case-sensitive replacement leaves the field
    /// name m_add alone.
    /// </summary>
    private static string Scene(bool add) => """
        { "name": "loading_scene",
          "objects": [
            { "name": "ui", "components": [ { "type": "UIRoot" } ],
              "children": [
                { "name": "panel", "components": [ { "type": "UIPanel" } ],
                  "children": [
                    { "name": "bar", "components": [ { "type": "UIProgressBar", "fields": { "mFG": "ui/panel/bar/fg" } } ],
                      "children": [
                        { "name": "fg", "components": [ { "type": "UISprite", "fields": { "mWidth": 400, "mHeight": 20 } } ] },
                        { "name": "value", "components": [ { "type": "UILabel", "fields": { "mText": "-" } } ] } ] },
                    { "name": "describe", "components": [ { "type": "UILabel", "fields": { "mText": "old words" } } ] },
                    { "name": "loading", "active": false, "components": [
                        { "type": "LoadingL", "fields": { "m_progress_bar": "ui/panel/bar", "m_discrible": "ui/panel/describe", "m_add": ADD } } ] } ] } ] } ] }
        """.Replace("ADD", add ? "true" : "false", StringComparison.Ordinal);

    private static ScreenHarness Open(bool add)
    {
        var screen = new ScreenHarness(320, 240);
        // A quarter second a frame keeps the sums exact.
        screen.Clock.FrameSeconds = 0.25f;
        // The target has to be registered before the loading object is activated, because
        // activation already asks for it.
        screen.Host.Scenes.RegisterScene(SceneDocument.Parse("""{ "name": "game_main", "objects": [ { "name": "game_main" } ] }""", "game_main"));
        screen.LoadScene(Scene(add));
        return screen;
    }

    private static (float Bar, string Label) Shown(ScreenHarness screen) =>
        (screen.Find<UIProgressBar>("ui/panel/bar").value, screen.Find<UILabel>("ui/panel/bar/value").text);

    [Fact]
    public void A_quick_load_still_fills_the_bar_over_a_second_and_the_action_runs_once_when_it_is_full()
    {
        using ScreenHarness screen = Open(add: true);
        LoadingL loading = null!;
        var seen = new List<(float, string, int)>();
        int runs = 0;

        // A path lookup does not reach inactive objects, so the active parent is found first and
        // the child is taken from it by name.
        screen.Host.Scenes.FindByPath("ui/panel")!.Find("loading")!.SetActive(true);
        loading = screen.Find<LoadingL>("ui/panel/loading");
        loading.m_action = () => runs++;
        // No frame has run yet, so the emptied description and the index of 1 come from the
        // activation itself.
        Assert.Equal("", screen.Find<UILabel>("ui/panel/describe").text);
        Assert.Equal(1, loading.m_index);
        for (int i = 0; i < 7; i++)
        {
            screen.Step();
            (float bar, string label) = Shown(screen);
            seen.Add((bar, label, runs));
        }

        // The first frame shows 0 and each later one adds 0.25, so the bar is full on the fifth.
        // The action runs within that same frame, and the two extra frames show that it does not
        // run again.
        Assert.Equal(
            new[]
            {
                (0f, "0.00%", 0), (0.25f, "25.00%", 0), (0.5f, "50.00%", 0), (0.75f, "75.00%", 0),
                (1f, "100.00%", 1), (1f, "100.00%", 1), (1f, "100.00%", 1),
            },
            seen);
        Assert.NotNull(screen.Host.Scenes.GetScene("game_main"));
        // The action is dropped after it has run, so a later load needs a new one.
        Assert.Null(loading.m_action);
    }

    [Fact]
    public void An_action_set_after_completion_waits_for_the_next_load_which_starts_from_an_empty_bar()
    {
        using ScreenHarness screen = Open(add: true);
        screen.Host.Scenes.FindByPath("ui/panel")!.Find("loading")!.SetActive(true);
        LoadingL loading = screen.Find<LoadingL>("ui/panel/loading");
        // Five frames fill the bar, so after six the load is finished and the action set next has
        // nothing to trigger it.
        screen.Step(6);
        int runs = 0;
        loading.m_action = () => runs++;
        screen.Step(3);
        Assert.Equal(0, runs);

        // A second load resets the bar immediately. It then takes one frame at 0 and four steps of
        // 0.25, five in total, to reach the action.
        loading.load();
        Assert.Equal(0f, screen.Find<UIProgressBar>("ui/panel/bar").value);
        screen.Step();
        Assert.Equal((0f, "0.00%"), Shown(screen));
        screen.Step(4);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_replacing_load_ends_the_loading_screen_with_its_scene_before_the_action_can_run()
    {
        using ScreenHarness screen = Open(add: false);
        screen.Host.Scenes.FindByPath("ui/panel")!.Find("loading")!.SetActive(true);
        int runs = 0;
        screen.Find<LoadingL>("ui/panel/loading").m_action = () => runs++;

        // Eight frames would be enough to fill the bar and run the action, but the replacing load
        // removes the loading component with its scene before that.
        screen.Step(8);

        Assert.Equal("game_main", Assert.Single(screen.Host.Scenes.LoadedScenes).Name);
        Assert.Equal(0, runs);
        Assert.Empty(screen.Test.Errors);
    }
}
