/*
 * Runs a small scene document through ScreenHarness from loading to the finished picture. The
 * atlas is registered under the name the scene uses, the scene is loaded, two buttons are clicked
 * by path, and one step is taken before the image is compared. Clicks travel from the camera to a
 * BoxCollider and its UIButtonMessage, which calls the Recorder at ui/handler.
 */
using Launcher.Tests.Kit.Behaviour;
using Launcher.Tests.Support;

namespace Launcher.Tests.Kit.Screens;

public sealed class ScreenHarnessTests
{
    // Two buttons side by side under a root whose design size is the target, so one unit is one pixel.
    private const string TwoButtons = """
        { "name": "two_buttons",
          "objects": [
            { "name": "ui", "components": [ { "type": "UIRoot", "fields": { "manualWidth": 320, "manualHeight": 240 } } ],
              "children": [
                { "name": "camera", "components": [ { "type": "UICamera" } ] },
                { "name": "handler", "components": [ { "type": "Launcher.Tests.Kit.Behaviour.Recorder" } ] },
                { "name": "panel", "components": [ { "type": "UIPanel" } ],
                  "children": [
                    { "name": "ok", "position": [60, 0, 0], "components": [
                        { "type": "UISprite", "fields": { "mAtlas": { "asset": "atlas/test" }, "mSpriteName": "red", "mWidth": 100, "mHeight": 40 } },
                        { "type": "BoxCollider", "fields": { "size": [100, 40, 0] } },
                        { "type": "UIButtonMessage", "fields": { "target": "ui/handler", "functionName": "click" } } ] },
                    { "name": "cancel", "position": [-60, 0, 0], "components": [
                        { "type": "UISprite", "fields": { "mAtlas": { "asset": "atlas/test" }, "mSpriteName": "blue", "mWidth": 100, "mHeight": 40 } },
                        { "type": "BoxCollider", "fields": { "size": [100, 40, 0] } },
                        { "type": "UIButtonMessage", "fields": { "target": "ui/handler", "functionName": "click" } } ] } ] } ] } ] }
        """;

    [Fact]
    public void A_scene_document_is_clicked_through_the_camera_and_drawn_like_its_reference()
    {
        // The size equals manualWidth and manualHeight of the root. With another size the scale
        // would no longer be 1.
        using var screen = new ScreenHarness(320, 240);
        screen.AddAsset("atlas/test", KitBuilder.Atlas());
        screen.LoadScene(TwoButtons);
        Recorder handler = screen.Find<Recorder>("ui/handler");

        // The buttons cover x from 10 to 110 and from −110 to −10, so the colliders do not overlap
        // and a click can reach only one of them.
        screen.Click("ui/panel/ok");
        screen.Click("ui/panel/cancel");
        screen.Step();

        // Both buttons send the same function name, so the object name in the record tells which
        // one was hit, and the list also fixes the order.
        Assert.Equal(new[] { "click ok", "click cancel" }, handler.calls);
        Assert.Empty(screen.Test.Errors);
        screen.AssertLooksLike("two-buttons");
    }
}
