/*
 * Builds a small carousel scene as JSON, loads it into a 1280 by 720 screen and checks how
 * selection, clicks and item sizes act on one another. The scene text wires the two paths under
 * test: an item's button calls OnItemClick on that item, and the carousel's SelectionChanged calls
 * OnSelectionChanage on the select object. A test opens its own screen, runs frames with Step or
 * RunUntil, and then reads names, sizes and log entries back by scene path.
 */
using System.Text;
using Engine.Canvas;
using Engine.Hosting;
using Engine.Scenes;
using Launcher.Tests.Support;

namespace Launcher.Tests.Screens;

public sealed class CarouselTests
{
    /// <summary>
    /// The second size applies to index 1 alone, and 0 elements leaves an empty children array that
    /// is still valid JSON.
    /// </summary>
    private static string Scene(int elements, string secondSize = "[250, 700]")
    {
        var items = new StringBuilder();
        for (int i = 0; i < elements; i++)
        {
            // The comma goes before each item but the first, so the array has no trailing comma.
            // With the $$ prefix single braces are literal JSON and double braces insert values.
            items.Append(i == 0 ? "" : ",").Append($$"""
                { "name": "char{{i}}", "components": [
                    { "type": "Engine.Canvas.CanvasRect", "fields": { "Size": {{(i == 1 ? secondSize : "[250, 700]")}} } },
                    { "type": "Engine.Canvas.CanvasButton", "fields": { "OnClick": [ { "target": "select/view/char{{i}}", "method": "OnItemClick" } ] } },
                    { "type": "UICharItem" } ] }
                """);
        }

        // Event targets are full paths, so renaming a node here breaks the wiring and the lookups
        // in the tests.
        return $$"""
            { "name": "select",
              "objects": [
                { "name": "select", "components": [
                    { "type": "Engine.Canvas.Canvas" },
                    { "type": "UISelect", "fields": { "curSelectCharName": "select/name" } },
                    { "type": "SelectionResizer", "fields": { "scrollView": "select/view", "itemWidth": 250, "itemHeight": 700 } } ],
                  "children": [
                    { "name": "name", "components": [ { "type": "Engine.Canvas.CanvasText" } ] },
                    { "name": "view", "components": [
                        { "type": "Engine.Canvas.CarouselView", "fields": { "SelectionChanged": [ { "target": "select", "method": "OnSelectionChanage" } ] } } ],
                      "children": [ {{items}} ] } ] } ] }
            """;
    }

    private static ScreenHarness Open(int elements, string secondSize = "[250, 700]")
    {
        var screen = new ScreenHarness(1280, 720);
        // The scene names its component types as strings, so the carousel's assembly is registered
        // before loading.
        screen.Host.Types.Register(typeof(CarouselView).Assembly);
        screen.LoadScene(Scene(elements, secondSize));
        return screen;
    }

    private static (float, float) SizeOf(ScreenHarness screen, int index) =>
        (screen.Find<CarouselView>("select/view").GetElement(index).Width, screen.Find<CarouselView>("select/view").GetElement(index).Height);

    /// <summary>
    /// Element 1 starts at 10 by 10, so reading 250 by 700 proves that it was resized. 1.2f is
    /// slightly above 1.2: 700 times it rounds to 840.00006f, while 250 times it rounds to exactly
    /// 300f.
    /// </summary>
    [Fact]
    public void The_first_selection_shrinks_element_1_and_enlarges_the_selected_one_by_a_fifth_in_single_precision()
    {
        // Loading runs the first frame, in which the carousel selects its first element.
        using ScreenHarness screen = Open(4, secondSize: "[10, 10]");
        CarouselView view = screen.Find<CarouselView>("select/view");

        Assert.True(view.IsArranging);
        Assert.Equal("char0", screen.Find<CanvasText>("select/name").Text);
        Assert.Equal((300f, 840.00006f), SizeOf(screen, 0));
        Assert.Equal((250f, 700f), SizeOf(screen, 1));

        view.ScrollToIndex(2);
        screen.RunUntil(() => view.SelectedIndex == 2, "the carousel reaching element 2");
        screen.Step(60);
        Assert.Equal("char2", screen.Find<CanvasText>("select/name").Text);
        // The former selection, element 0, must fall back to 250 by 700 as element 2 grows.
        Assert.Equal(new[] { (250f, 700f), (250f, 700f), (300f, 840.00006f), (250f, 700f) }, Enumerable.Range(0, 4).Select(i => SizeOf(screen, i)));
    }

    [Fact]
    public void Two_clicks_on_an_item_send_the_carousel_to_a_random_element_from_1_to_5_and_then_back_to_0()
    {
        using ScreenHarness screen = Open(6);
        CarouselView view = screen.Find<CarouselView>("select/view");
        screen.Step(30);
        var seen = new HashSet<int>();
        for (int round = 0; round < 12; round++)
        {
            // Both calls in a round go to char0, so the direction depends on the current
            // selection, not on the item clicked.
            screen.Find<UICharItem>("select/view/char0").OnItemClick();
            screen.Step(90);
            Assert.InRange(view.SelectedIndex, 1, 5);
            seen.Add(view.SelectedIndex);

            screen.Find<UICharItem>("select/view/char0").OnItemClick();
            screen.Step(90);
            Assert.Equal(0, view.SelectedIndex);
        }

        // Twelve equal results would point to a fixed target; five equally likely ones agree by
        // chance about once in 49 million runs.
        Assert.True(seen.Count > 1);
    }

    /// <summary>
    /// The last indexes here are 0, 1 and 4, below the top draw of 5.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void Clicks_on_a_carousel_shorter_than_the_draws_range_go_at_most_to_its_last_element(int elements)
    {
        using ScreenHarness screen = Open(elements);
        CarouselView view = screen.Find<CarouselView>("select/view");
        screen.Step(30);
        var reached = new HashSet<int>();
        for (int click = 0; click < 24; click++)
        {
            // Through the canvas, as a player's click on the centred element arrives.
            screen.Platform.Input.InjectPointerDown(640, 360);
            screen.Step();
            screen.Platform.Input.InjectPointerUp(640, 360);
            screen.Step(90);
            reached.Add(view.SelectedIndex);
        }

        Assert.DoesNotContain(screen.Test.Log.Entries, e => e.Type is Engine.Diagnostics.LogType.Exception or Engine.Diagnostics.LogType.Error);
        Assert.All(reached, i => Assert.InRange(i, 0, elements - 1));
        // Without this, a carousel stuck at 0 would pass the range check for 2 and 5 elements.
        Assert.Contains(elements - 1, reached);
    }

    [Fact]
    public void A_click_through_the_canvas_reaches_the_item()
    {
        using ScreenHarness screen = Open(6);
        CarouselView view = screen.Find<CarouselView>("select/view");
        screen.Step(30);

        screen.Platform.Input.InjectPointerDown(640, 360);
        screen.Step();
        screen.Platform.Input.InjectPointerUp(640, 360);
        screen.Step(90);

        // Element 0 was selected before, so an index from 1 to 5 shows that the click arrived.
        Assert.InRange(view.SelectedIndex, 1, 5);
    }

    [Fact]
    public void With_no_selected_element_a_selection_change_changes_nothing()
    {
        using ScreenHarness screen = Open(0);
        screen.Step(3);
        screen.Find<UISelect>("select").OnSelectionChanage();

        Assert.Null(screen.Find<CarouselView>("select/view").SelectedElement);
        Assert.Equal("", screen.Find<CanvasText>("select/name").Text);
        Assert.DoesNotContain(screen.Test.Log.Entries, e => e.Message.Contains("SnapTarget", StringComparison.Ordinal));
    }

    [Fact]
    public void With_one_element_every_selection_change_logs_the_missing_element_and_resizes_nothing()
    {
        using ScreenHarness screen = Open(1);
        screen.Step(2);
        screen.Find<UISelect>("select").OnSelectionChanage();

        // Element 0 stays at 250 by 700 instead of growing to 300 by 840, because there is no
        // element 1 to resize.
        Assert.Equal((250f, 700f), SizeOf(screen, 0));
        var entries = screen.Test.Log.Entries.Where(e => e.Message.Contains("Maybe No SnapTarget - Error Indedx: 0", StringComparison.Ordinal)).ToList();
        // One entry comes from the selection made during loading, the other from the direct call.
        Assert.Equal(2, entries.Count);
        Assert.All(entries, e => Assert.Equal(Engine.Diagnostics.LogType.Log, e.Type));
        Assert.Contains("outside the carousel's 1 element(s)", entries[0].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Disabling_the_selection_stops_the_carousel_arranging_and_enabling_starts_it_again()
    {
        using ScreenHarness screen = Open(2);
        UISelect select = screen.Find<UISelect>("select");
        CarouselView view = screen.Find<CarouselView>("select/view");

        select.Enabled = false;
        Assert.False(view.IsArranging);
        select.Enabled = true;
        Assert.True(view.IsArranging);
        // No assertion follows: the call passes by returning without an exception.
        select.Init();
    }
}

internal static class SelectionResizerProbe
{
    /// <summary>
    /// The resizer must sit on the same scene object as the UISelect, or the call throws on null.
    /// </summary>
    public static void Init(this UISelect select) =>
        select.Object.GetComponent<SelectionResizer>()!.Init(new SceneObject("item"));
}
