/*
 * Runs a carousel of canvas elements in a test host with an offscreen platform and checks
 * positions, selection, clicks and drawn pixels. The constructor loads the scene, but nothing is
 * laid out until a test calls StartArranging and runs a frame. Tests then scroll or inject pointer
 * events and run further frames to let the movement finish. Selection changes reach
 * SelectionListener through the event wired up in the scene text, and ScreenCamera stands in for a
 * scene camera in the draw order test.
 */
using System.Numerics;
using Engine.Canvas;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tests.Hosting;

namespace Engine.Tests.Canvas;

public sealed class CarouselViewTests : IDisposable
{
    // Five 100-wide elements 20 apart: centres at 0, 120, 240, 360, 480.
    private const string Scene = """
        { "name": "carousel",
          "objects": [
            { "name": "canvas", "components": [ { "type": "Engine.Canvas.Canvas" } ],
              "children": [
                { "name": "view", "components": [
                    { "type": "Engine.Canvas.CanvasRect", "fields": { "Size": [600, 300] } },
                    { "type": "Engine.Canvas.CarouselView", "fields": { "Spacing": 20, "SelectionChanged": [ { "target": "canvas/listener", "method": "Changed" } ] } } ],
                  "children": [
                    { "name": "a", "components": [ { "type": "Engine.Canvas.CanvasRect", "fields": { "Size": [100, 200], "Color": [1, 0, 0, 1] } }, { "type": "Engine.Canvas.CanvasButton" } ] },
                    { "name": "b", "components": [ { "type": "Engine.Canvas.CanvasRect", "fields": { "Size": [100, 200], "Color": [0, 1, 0, 1] } } ] },
                    { "name": "c", "components": [ { "type": "Engine.Canvas.CanvasRect", "fields": { "Size": [100, 200], "Color": [0, 0, 1, 1] } } ] },
                    { "name": "hidden", "active": false, "components": [ { "type": "Engine.Canvas.CanvasRect" } ] },
                    { "name": "d", "components": [ { "type": "Engine.Canvas.CanvasRect", "fields": { "Size": [100, 200], "Color": [1, 1, 0, 1] } } ] },
                    { "name": "e", "components": [ { "type": "Engine.Canvas.CanvasRect", "fields": { "Size": [100, 200], "Color": [1, 0, 1, 1] } } ] } ] },
                { "name": "listener", "components": [ { "type": "Engine.Tests.Canvas.SelectionListener" } ] } ] } ] }
        """;

    private readonly TestHost _test = new();
    /// <summary>
    /// At 640 by 360 the screen centre is (320, 180), which the pointer and pixel positions below
    /// rely on. CaptureFrames makes LastFrame available for reading pixels.
    /// </summary>
    private readonly OffscreenPlatform _platform = new(640, 360) { CaptureFrames = true };
    private int _clicks;

    public CarouselViewTests()
    {
        // The scene text refers to components by type name, so their assembly has to be registered
        // before the scene is loaded.
        _test.Host.Types.Register(typeof(CarouselView).Assembly);
        _test.Host.AttachPlatform(_platform);
        _test.Host.Scenes.LoadScene(SceneDocument.Parse(Scene, "(test)"));
        View = _test.Host.Scenes.FindByPath("canvas/view")!.GetComponent<CarouselView>()!;
        Listener = _test.Host.Scenes.FindByPath("canvas/listener")!.GetComponent<SelectionListener>()!;
    }

    private CarouselView View { get; }

    private SelectionListener Listener { get; }

    /// <summary>
    /// The position is relative to the view, so 0 means that the element is at the carousel's
    /// centre.
    /// </summary>
    private float X(string name) => _test.Host.Scenes.FindByPath("canvas/view/" + name)!.Transform.LocalPosition.X;

    [Fact]
    public void Arranging_lays_the_active_elements_side_by_side_and_selects_the_first_once()
    {
        _test.Host.RunFrame();
        // A frame alone neither arranges nor selects; the index stays -1 until StartArranging.
        Assert.Equal(-1, View.SelectedIndex);

        View.StartArranging();
        _test.Host.RunFrames(3);

        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, View.Elements.Select(e => e.Name));
        // The step is 100 wide plus 20 spacing. The inactive "hidden" takes no slot, so d follows
        // c directly at 360.
        Assert.Equal(new[] { 0f, 120f, 240f, 360f, 480f }, new[] { X("a"), X("b"), X("c"), X("d"), X("e") });
        Assert.Equal((0, "a"), (View.SelectedIndex, View.SelectedElement!.Name));
        // Three frames ran but the selection was reported once, so an unchanged index is not
        // announced again.
        Assert.Equal(new[] { 0 }, Listener.Seen);
    }

    [Fact]
    public void Scrolling_to_an_index_glides_there_and_reports_each_element_that_passes_the_centre()
    {
        View.StartArranging();
        _test.Host.RunFrame();
        // The frame before this selected a, which is why Seen starts with 0. The glide then passes
        // b and c, reporting 1 and 2 on its way to 3.
        View.ScrollToIndex(3);
        _test.Host.RunFrames(90);

        Assert.Equal(3, View.SelectedIndex);
        Assert.Equal(0f, X("d"));
        // With d at the centre, a lies three steps of 120 to its left.
        Assert.Equal(-360f, X("a"));
        Assert.Equal(new[] { 0, 1, 2, 3 }, Listener.Seen);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void An_index_outside_the_elements_is_an_error_with_a_message(int index)
    {
        // The elements are counted without arranging first. Index 5 is the first one past the end,
        // as "hidden" is not among the five.
        var scroll = Assert.Throws<ArgumentOutOfRangeException>(() => View.ScrollToIndex(index));
        var get = Assert.Throws<ArgumentOutOfRangeException>(() => View.GetElement(index));
        Assert.Contains("outside the carousel's 5 element(s)", scroll.Message, StringComparison.Ordinal);
        Assert.Equal(scroll.Message, get.Message);
    }

    [Fact]
    public void Realigning_after_a_size_change_keeps_the_selected_element_at_the_centre()
    {
        View.StartArranging();
        _test.Host.RunFrame();
        View.ScrollToIndex(1);
        _test.Host.RunFrames(90);

        // With b 300 wide, its neighbours' centres are 150 + 20 + 50 = 220 away, and d lies
        // another 120 further, at 340.
        View.GetElement(1).SetSize(300, 400);
        // Takes effect at once: no frame runs before the positions are checked.
        View.Realign();

        Assert.Equal(new[] { -220f, 0f, 220f, 340f }, new[] { X("a"), X("b"), X("c"), X("d") });
    }

    [Fact]
    public void Stopped_arranging_leaves_the_elements_where_they_are()
    {
        View.StartArranging();
        _test.Host.RunFrame();
        View.StopArranging();
        // Accepted without an error while stopped, but it must move nothing and leave the
        // selection on a.
        View.ScrollToIndex(4);
        _test.Host.RunFrames(60);

        Assert.Equal((0, 0f), (View.SelectedIndex, X("a")));
        Assert.False(View.IsArranging);
    }

    [Fact]
    public void A_drag_moves_the_elements_and_the_release_settles_on_the_nearest_without_a_click()
    {
        PressTheCentreOfA();

        // Drag left by 250 pixels, near element c.
        _platform.Input.InjectPointerMove(200, 180);
        _platform.Input.InjectPointerMove(70, 180);
        _test.Host.RunFrame();
        // The elements follow the pointer one to one: 70 - 320 = -250. That puts c at 240 - 250 =
        // -10, the nearest to the centre at release.
        Assert.Equal(-250f, X("a"));
        _platform.Input.InjectPointerUp(70, 180);
        _test.Host.RunFrames(90);

        Assert.Equal((2, 0f), (View.SelectedIndex, X("c")));
        // The press began on a's button, but a press that turned into a drag must not click it.
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_press_and_release_on_an_element_clicks_its_button_and_the_rectangles_draw_in_their_colours()
    {
        PressTheCentreOfA();
        // Two pixels right and one down from the press, which is still a click and not a drag.
        _platform.Input.InjectPointerUp(322, 181);
        _test.Host.RunFrame();

        Assert.Equal(1, _clicks);
        RgbaImage frame = _platform.LastFrame!;
        Assert.Equal((255, 0, 0), PixelAt(frame, 320, 180));
        Assert.Equal((0, 255, 0), PixelAt(frame, 440, 180));
        // Element a covers x 270 to 370 and b starts at 390, so 380 lies in the gap and shows the
        // background.
        Assert.Equal((0, 0, 0), PixelAt(frame, 380, 180));
    }

    [Fact]
    public void The_canvas_draws_after_the_scene_renderers_of_a_lower_render_queue()
    {
        SceneObject effect = new("effect");
        var quad = effect.AddComponent<QuadRenderer>()!;
        quad.Size = new Vector2(50, 50);
        // Its queue of 3500 is below the canvas's 4000. The quad sits under a at the centre, so
        // only the order decides which colour is seen there.
        quad.Materials.Add(new Material(null, new ColorRgba(10, 20, 30)) { RenderQueue = 3500 });
        var camera = effect.AddComponent<ScreenCamera>()!;
        View.StartArranging();
        _test.Host.RunFrame();

        // The quad comes first, followed by one entry for each of the five active elements.
        Assert.Equal(new[] { 3500, 4000, 4000, 4000, 4000, 4000 }, _test.Host.Rendering.List.DrawOrder());
        Assert.Equal(1, camera.WillRender);
        Assert.Equal((255, 0, 0), PixelAt(_platform.LastFrame!, 320, 180));
    }

    /// <summary>Counts element a's clicks, starts arranging and presses the screen centre, which is element a's centre.</summary>
    private void PressTheCentreOfA()
    {
        _test.Host.Scenes.FindByPath("canvas/view/a")!.GetComponent<CanvasButton>()!.Clicked += () => _clicks++;
        View.StartArranging();
        // This frame puts a at the centre, so it must run before the press. The frame after the
        // press lets it be handled before a test moves or releases the pointer.
        _test.Host.RunFrame();
        _platform.Input.InjectPointerDown(320, 180);
        _test.Host.RunFrame();
    }

    /// <summary>
    /// Pixels are stored row by row with four bytes each, and the fourth is left out. At width 640,
    /// (320, 180) starts at (180 * 640 + 320) * 4 = 462080.
    /// </summary>
    private static (int, int, int) PixelAt(RgbaImage image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }

    public void Dispose()
    {
        _test.Dispose();
        _platform.Dispose();
    }
}

/// <summary>
/// The scene text names this type, its object's path and the method Changed as strings, so renaming
/// any of them here alone breaks the wiring.
/// </summary>
public sealed class SelectionListener : Behaviour
{
    public List<int> Seen { get; } = new();

    /// <summary>
    /// Reads the index at the moment of the event, so the carousel has to update SelectedIndex
    /// before raising it; otherwise the first entry would be -1.
    /// </summary>
    public void Changed() => Seen.Add(Object.Host.Scenes.FindByPath("canvas/view")!.GetComponent<CarouselView>()!.SelectedIndex);
}

/// <summary>A camera that shows the world as the screen (pixels around the centre) and counts its callbacks.</summary>
public sealed class ScreenCamera : Behaviour, IRenderCamera, IWillRenderObject
{
    public int WillRender { get; private set; }

    public bool IsRendering => IsActiveAndEnabled;

    /// <summary>
    /// The world origin maps to the screen centre, and y is negated because screen y grows
    /// downwards. On a 640 by 360 screen, (120, 100) becomes (440, 80).
    /// </summary>
    public Vector2 WorldToScreen(Vector3 world) => new(Host.Display.ScreenWidth * 0.5f + world.X, Host.Display.ScreenHeight * 0.5f - world.Y);

    public void OnWillRenderObject(IRenderCamera camera) => WillRender++;

    /// <summary>
    /// Added on enable and removed on disable, so rendering holds the camera only while it is
    /// enabled.
    /// </summary>
    protected override void OnEnabled() => Host.Rendering.AddCamera(this);

    protected override void OnDisabled() => Host.Rendering.RemoveCamera(this);
}
