/*
 * Checks that an effect quad is drawn between two draw calls of the UI kit by taking its queue
 * from a bound widget. Open builds a harness, registers the engine's renderer types, loads the
 * JSON scene, gives the quad a green material at queue 5000 and runs two frames, and the tests
 * then read either the material's queue or pixels of the rendered frame. The follower component in
 * the scene writes the material's queue during those frames, so a changed value shows that it ran.
 * The theory edits the scene text before it is loaded to break the binding.
 */
using Engine.Hosting;
using Engine.Rendering;
using Launcher.Tests.Kit;
using Launcher.Tests.Support;

namespace Launcher.Tests.Screens;

/// <summary>An effect quad kept between two of the kit's draw calls by the render queue of the widget it follows.</summary>
public sealed class EffectRenderQueueTests
{
    // Two atlases make two draw calls: "under" (queue 3000) then "over" (3001). The green effect overlaps both.
    private const string Scene = """
        { "name": "effects",
          "objects": [
            { "name": "ui", "components": [ { "type": "UIRoot", "fields": { "manualWidth": 320, "manualHeight": 240 } } ],
              "children": [
                { "name": "camera", "components": [ { "type": "UICamera" } ],
                  "children": [
                    { "name": "panel", "components": [ { "type": "UIPanel" } ],
                      "children": [
                        { "name": "under", "position": [-40, 0, 0], "components": [
                            { "type": "UISprite", "fields": { "mAtlas": { "asset": "atlas/a" }, "mSpriteName": "red", "mWidth": 100, "mHeight": 100 } } ] },
                        { "name": "over", "position": [40, 0, 0], "components": [
                            { "type": "UISprite", "fields": { "mAtlas": { "asset": "atlas/b" }, "mSpriteName": "red", "mWidth": 100, "mHeight": 100, "mDepth": 2 } } ] } ] },
                    { "name": "effect", "components": [
                        { "type": "Engine.Rendering.QuadRenderer", "fields": { "Size": [60, 60] } },
                        { "type": "effect_render_queuel", "fields": { "bindTarget": "ui/camera/panel/over", "renderQueue_ReadOnly": -1 } } ] } ] } ] } ] }
        """;

    private static readonly ColorRgba Green = new(30, 200, 60);

    private static ScreenHarness Open(string scene = Scene)
    {
        var screen = new ScreenHarness(320, 240);
        screen.AddAsset("atlas/a", KitBuilder.Atlas("a"));
        screen.AddAsset("atlas/b", KitBuilder.Atlas("b"));
        screen.Host.Types.Register(typeof(QuadRenderer).Assembly);
        screen.LoadScene(scene);
        // Queue 5000 lies apart from the 3000 and 3001 that the kit hands out, so a material still
        // at 5000 was not touched by the follower. The material must be in place before the frames
        // run, since they are what moves its queue.
        screen.Find<QuadRenderer>("ui/camera/effect").Materials.Add(new Material(null, Green) { RenderQueue = 5000 });
        screen.Step(2);
        return screen;
    }

    private static ColorRgba Pixel(ScreenHarness screen, int x, int y)
    {
        RgbaImage frame = screen.Frame!;
        // Pixels are stored row by row with four bytes each, so (140, 120) in a 320-wide frame
        // starts at byte (120 * 320 + 140) * 4 = 154160. Coordinates outside the frame are not
        // checked.
        int i = (y * frame.Width + x) * 4;
        return new ColorRgba(frame.Pixels[i], frame.Pixels[i + 1], frame.Pixels[i + 2], frame.Pixels[i + 3]);
    }

    [Fact]
    public void The_effect_takes_its_widgets_draw_call_queue_plus_the_offset_and_draws_between_the_two_calls()
    {
        using ScreenHarness screen = Open();
        UIWidget over = screen.Find<UISprite>("ui/camera/panel/over");
        Material material = screen.Find<QuadRenderer>("ui/camera/effect").Material!;

        Assert.Equal(3001, over.drawCall!.renderQueue);
        // The widget's call has queue 3001 and the scene's offset is -1, giving 3000. That equals
        // the lower sprite's queue, so the pixel check below also pins that the effect wins this
        // tie.
        Assert.Equal(3000, material.RenderQueue);
        // Left of centre the effect covers the lower sprite; right of it the upper sprite covers the effect.
        Assert.Equal(Green, Pixel(screen, 160 - 20, 120));
        // The effect spans x 130 to 190, the lower sprite 70 to 170 and the upper one 150 to 250.
        // So 140 meets only the effect and the lower sprite, 180 has the upper sprite over the
        // effect, and 220 shows the upper sprite alone as the colour to compare with.
        Assert.NotEqual(Green, Pixel(screen, 160 + 20, 120));
        Assert.Equal(Pixel(screen, 160 + 60, 120), Pixel(screen, 160 + 20, 120));
    }

    [Fact]
    public void The_queue_follows_the_widget_when_the_kit_renumbers_its_draw_calls()
    {
        using ScreenHarness screen = Open();
        UIPanel panel = screen.Find<UIPanel>("ui/camera/panel");
        panel.renderQueue = UIPanel.RenderQueue.StartAt;
        panel.startingRenderQueue = 4000;
        // The calls are renumbered to 4000 and 4001 in this frame, and the upper widget's 4001
        // with the offset -1 gives 4000.
        screen.Step();

        Assert.Equal(4000, screen.Find<QuadRenderer>("ui/camera/effect").Material!.RenderQueue);
    }

    [Theory]
    [InlineData("\"bindTarget\": \"ui/camera/panel/over\", ", "")]
    [InlineData("{ \"name\": \"over\", ", "{ \"name\": \"over\", \"active\": false, ")]
    public void Without_a_bound_widget_or_while_the_widget_is_in_no_draw_call_the_materials_keep_their_queue(string from, string to)
    {
        // The first case removes the binding and the second deactivates the bound widget. The
        // match is on exact text, so a reworded scene constant would leave the scene whole and the
        // queue would no longer stay at 5000.
        string scene = Scene.Replace(from, to, StringComparison.Ordinal);
        using ScreenHarness screen = Open(scene);

        Assert.Equal(5000, screen.Find<QuadRenderer>("ui/camera/effect").Material!.RenderQueue);
        Assert.Empty(screen.Test.Errors);
    }
}
