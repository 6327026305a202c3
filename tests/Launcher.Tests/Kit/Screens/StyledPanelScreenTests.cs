/*
 * Draws one panel that combines a reverse-sliced frame, a normal and a greyed button, a badge and
 * coloured labels, and compares it with a stored picture. Atlas paints the texture in memory, and
 * the test registers it and a font under the names the scene refers to before loading the scene.
 * One button is then disabled and a single step taken. Property checks come before the picture
 * comparison, so a wrong sprite name or size is reported by value and not just as a differing
 * image.
 */
using Engine.Rendering;
using Launcher.Tests.Kit.Support;
using Launcher.Tests.Support;

namespace Launcher.Tests.Kit.Screens;

/// <summary>A panel of styled kit parts drawn offscreen and compared with its reference image.</summary>
public sealed class StyledPanelScreenTests
{
    // Panel under the camera, so the badge fit finds it; one design unit is one pixel.
    private const string Scene = """
        { "name": "styled_panel",
          "objects": [
            { "name": "ui", "components": [ { "type": "UIRoot", "fields": { "manualWidth": 480, "manualHeight": 320 } } ],
              "children": [
                { "name": "camera", "components": [ { "type": "UICamera" } ],
                  "children": [
                    { "name": "panel", "components": [ { "type": "UIPanel" } ],
                      "children": [
                        { "name": "frame", "components": [
                            { "type": "UISprite", "fields": { "mAtlas": { "asset": "atlas/styled" }, "mSpriteName": "frame_rs", "mType": "ReSliced", "mWidth": 440, "mHeight": 280 } } ] },
                        { "name": "normal", "position": [-100, 70, 0], "components": [
                            { "type": "UISprite", "fields": { "mAtlas": { "asset": "atlas/styled" }, "mSpriteName": "tyan_lan", "mWidth": 150, "mHeight": 56, "mDepth": 2 } },
                            { "type": "BoxCollider", "fields": { "size": [150, 56, 0] } } ],
                          "children": [
                            { "name": "caption", "components": [
                                { "type": "UILabel", "fields": { "mFont": { "asset": "font/sample" }, "mText": "Start", "mWidth": 130, "mHeight": 30, "mDepth": 3, "mEffectStyle": "Outline" } } ] } ] },
                        { "name": "greyed", "position": [100, 70, 0], "components": [
                            { "type": "UISprite", "fields": { "mAtlas": { "asset": "atlas/styled" }, "mSpriteName": "tyan_lan", "mWidth": 150, "mHeight": 56, "mDepth": 2 } },
                            { "type": "BoxCollider", "fields": { "size": [150, 56, 0] } } ],
                          "children": [
                            { "name": "caption", "components": [
                                { "type": "UILabel", "fields": { "mFont": { "asset": "font/sample" }, "mText": "Update", "mWidth": 130, "mHeight": 30, "mDepth": 3, "mEffectStyle": "Outline" } } ] } ] },
                        { "name": "half", "position": [170, 96, 0], "scale": [0.5, 0.5, 0.5],
                          "children": [
                            { "name": "badge", "components": [
                                { "type": "UISprite", "fields": { "mAtlas": { "asset": "atlas/styled" }, "mSpriteName": "ty_js_iconred", "mDepth": 5 } } ] } ] },
                        { "name": "title", "position": [0, -20, 0], "components": [
                            { "type": "UILabel", "fields": { "mFont": { "asset": "font/sample" }, "mText": "Window title", "mFontSize": 22, "mWidth": 300, "mHeight": 30, "mDepth": 4, "mColorChoose": 2 } } ] },
                        { "name": "level", "position": [0, -60, 0], "components": [
                            { "type": "UILabel", "fields": { "mFont": { "asset": "font/sample" }, "mText": "Lv 30  12:05", "mWidth": 300, "mHeight": 30, "mDepth": 4, "mColorChoose": 6 } } ] },
                        { "name": "loss", "position": [0, -100, 0], "components": [
                            { "type": "UILabel", "fields": { "mFont": { "asset": "font/sample" }, "mText": "-20", "mWidth": 300, "mHeight": 30, "mDepth": 4, "mColorChoose": 7, "mColor": [1, 1, 1, 0.3] } } ] } ] } ] } ] } ] }
        """;

    /// <summary>
    /// A 64 × 64 atlas: "tyan_lan" (0,0 24×24, blue with a light rim, borders 6), "tyan_ft" (24,0, the same
    /// in grey), "ty_js_iconred" (48,0 16×16), "frame_rs" (0,32 64×32: a dark frame whose centre 16 × 16
    /// holds a gold ornament, reverse borders 8).
    /// </summary>
    private static UIAtlas Atlas()
    {
        const int size = 64;
        // Four bytes per pixel. Whatever no Fill call touches stays zero, which is fully
        // transparent.
        var px = new byte[size * size * 4];
        void Fill(int x0, int y0, int w, int h, ColorRgba c) => KitBuilder.FillRect(px, size, x0, y0, w, h, c);

        Fill(0, 0, 24, 24, new ColorRgba(150, 210, 250));
        // Later fills paint over earlier ones, so the rim colour goes down first and the inside
        // second. This leaves a rim of 4 pixels, which fits inside the border of 6 and so keeps
        // its thickness when the button is stretched.
        Fill(4, 4, 16, 16, new ColorRgba(30, 110, 190));
        Fill(24, 0, 24, 24, new ColorRgba(170, 170, 170));
        Fill(28, 4, 16, 16, new ColorRgba(90, 90, 90));
        Fill(48, 0, 16, 16, new ColorRgba(230, 30, 30));
        Fill(0, 32, 64, 32, new ColorRgba(70, 50, 40));
        Fill(2, 34, 60, 28, new ColorRgba(28, 30, 44));
        // Centred on the frame, whose middle is (32, 48): 32 − 8 = 24 and 48 − 8 = 40. Reverse
        // borders of 8 on every side cover exactly this square, so the ornament keeps its size
        // while the frame around it stretches to 440 × 280.
        Fill(24, 40, 16, 16, new ColorRgba(240, 200, 70));
        var sprites = new List<UISpriteData>
        {
            KitBuilder.Data("tyan_lan", 0, 0, 24, 24, d => d.SetBorder(6, 6, 6, 6)),
            KitBuilder.Data("tyan_ft", 24, 0, 24, 24, d => d.SetBorder(6, 6, 6, 6)),
            KitBuilder.Data("ty_js_iconred", 48, 0, 16, 16),
            KitBuilder.Data("frame_rs", 0, 32, 64, 32, d => d.SetReverseBorder(8, 8, 8, 8)),
        };
        var atlas = new UIAtlas("styled", new RgbaImage(size, size, px), sprites);
        // The sprites touch each other in the texture, as at x = 24 between the two button images.
        // Nearest sampling keeps a stretched edge from blending with its neighbour and keeps the
        // steps in the picture sharp.
        atlas.material.filter = TextureFilter.Nearest;
        return atlas;
    }

    [FontFact]
    public void A_panel_with_a_greyed_and_a_normal_button_a_badge_a_reverse_sliced_frame_and_palette_labels()
    {
        // The font is loaded with the backend of this screen, so the screen has to exist first.
        // Using declarations are disposed in reverse order, so the font goes before the screen
        // does.
        using var screen = new ScreenHarness(480, 320);
        using UIFont font = KitFonts.Load(screen.Platform.Backend);
        screen.AddAsset("atlas/styled", Atlas());
        screen.AddAsset("font/sample", font);
        screen.LoadScene(Scene);

        UISprite greyed = screen.Find<UISprite>("ui/camera/panel/greyed");
        // Done before the step, so that the picture shows the disabled look.
        greyed.set_enable(false, false);
        screen.Step();

        // The scene gives both buttons "tyan_lan" and never names "tyan_ft", so the grey image can
        // only have come from disabling the button. The collider is switched off along with it.
        Assert.Equal("tyan_ft", greyed.spriteName);
        Assert.False(screen.Find<BoxCollider>("ui/camera/panel/greyed").Enabled);
        // The scene sets no mFontSize on this caption, unlike the title with its 22.
        Assert.Equal(20, screen.Find<UILabel>("ui/camera/panel/normal/caption").fontSize);
        UISprite badge = screen.Find<UISprite>("ui/camera/panel/half/badge");
        // The scene gives the badge no size and its image is 16 × 16, so 28 × 32 is set by the
        // fit. The scale of 2 cancels the 0.5 of its parent: 2 × 0.5 = 1, and the badge appears at
        // its full size.
        Assert.Equal((28, 32, 2f), (badge.width, badge.height, badge.Transform.LocalScale.X));
        // The scene writes an alpha of 0.3 for this label next to its mColorChoose, and that alpha
        // does not survive: the label ends up opaque.
        Assert.Equal(1f, screen.Find<UILabel>("ui/camera/panel/loss").alpha);
        Assert.Empty(screen.Test.Errors);
        screen.AssertLooksLike("styled-panel");
    }
}
