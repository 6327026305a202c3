/*
 * Checks how a sprite restyles itself and its surroundings according to its sprite name, and how
 * set_enable greys a button out and brings it back. The Button helper assembles the object while
 * it is inactive and activates it last, because the styling runs on enabling and has to find the
 * caption, mask and collider in place. Tests then call set_enable or switch Enabled off and on,
 * and compare the caption, sprite name, collider and mask with the expected look. The badge test
 * builds its own object in the same order, under a scaled parent.
 */
using System.Numerics;
using Engine.Hosting;
using Launcher.Tests.Support;

namespace Launcher.Tests.Kit.Hooks;

/// <summary>Button sprites that style their captions, the grey-out and restore, and the badge fit.</summary>
public sealed class SpriteStyleTests : IDisposable
{
    private readonly LauncherTestHost _t = new();
    private readonly UIAtlas _atlas = KitBuilder.Atlas();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Expects "#rrggbb" and sets alpha to 1. Each pair of hex digits becomes a fraction of 255, so
    /// "#c4c4c4" gives 196 / 255, about 0.77, in each channel.
    /// </summary>
    private static Color Html(string hex) => new(
        Convert.ToInt32(hex[1..3], 16) / 255f, Convert.ToInt32(hex[3..5], 16) / 255f, Convert.ToInt32(hex[5..7], 16) / 255f, 1f);

    /// <summary>A button sprite named <paramref name="name"/> with a collider, a caption on its first child and a "mask_0" child.</summary>
    private (UISprite Button, UILabel Caption, SceneObject Mask) Button(string name, bool gradient = true)
    {
        var obj = new SceneObject(name + "_button");
        obj.SetActive(false);
        UILabel caption = KitBuilder.Add<UILabel>("caption", obj.Transform);
        caption.fontSize = 30;
        // These start colours match none of the styles, so a test can tell a restyled caption from
        // an untouched one.
        caption.color = new Color(0.1f, 0.2f, 0.3f, 1f);
        caption.effectColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        caption.applyGradient = gradient;
        var mask = new SceneObject("mask_0");
        mask.Transform.SetParent(obj.Transform, keepWorldPosition: false);
        obj.AddComponent<BoxCollider>();
        UISprite s = obj.AddComponent<UISprite>()!;
        s.mAtlas = _atlas;
        s.mSpriteName = name;
        obj.SetActive(true);
        return (s, caption, mask);
    }

    [Fact]
    public void A_greyed_blue_button_shows_the_ft_sprite_with_a_grey_outlined_caption_and_restores_what_it_first_saw()
    {
        (UISprite button, UILabel caption, SceneObject mask) = Button("tyan_lan");
        // Activation has already replaced the builder's colours, so these styled values are what
        // the later restore must bring back.
        Assert.Equal(Html("#bcf2fe"), caption.color);
        Assert.Equal(Html("#0e5f86"), caption.effectColor);

        button.set_enable(false, true);
        Assert.Equal("tyan_ft", button.spriteName);
        Assert.Equal((Html("#c4c4c4"), Html("#373737"), UILabel.Effect.Outline, false),
            (caption.color, caption.effectColor, caption.effectStyle, caption.applyGradient));
        Assert.False(mask.ActiveSelf);

        // What changes after the first call is not captured again.
        caption.color = new Color(1f, 0f, 0f, 1f);
        button.set_enable(true, true);
        Assert.Equal("tyan_lan", button.spriteName);
        Assert.Equal((Html("#bcf2fe"), Html("#0e5f86"), true), (caption.color, caption.effectColor, caption.applyGradient));
        Assert.True(mask.ActiveSelf);
    }

    /// <summary>
    /// The last part is what follows the final underscore, and it becomes "ft" wherever it occurs:
    /// in "lan_btn_lan" it is "lan", so both ends change. A name with no underscore is all last
    /// part, so "plain" becomes just "ft".
    /// </summary>
    [Theory]
    [InlineData("tyan_lan", "tyan_ft")]
    [InlineData("lan_btn_lan", "ft_btn_ft")]
    [InlineData("btn_blue_1", "btn_blue_ft")]
    [InlineData("plain", "ft")]
    public void Greying_out_replaces_every_occurrence_of_the_last_part(string name, string grey)
    {
        (UISprite button, _, _) = Button(name);

        button.set_enable(false, true);

        Assert.Equal(grey, button.spriteName);
        button.set_enable(true, true);
        Assert.Equal(name, button.spriteName);
    }

    /// <summary>
    /// The second argument matters only while greying: (false, true) leaves the collider on,
    /// (false, false) turns it off, and (true, false) turns it on again.
    /// </summary>
    [Fact]
    public void Only_a_greyed_button_without_canClick_stops_taking_clicks()
    {
        (UISprite button, _, _) = Button("tyan_lan");
        BoxCollider box = button.Object.GetComponent<BoxCollider>()!;

        button.set_enable(false, true);
        Assert.True(box.Enabled);
        button.set_enable(false, false);
        Assert.False(box.Enabled);
        button.set_enable(true, false);
        Assert.True(box.Enabled);
    }

    [Fact]
    public void A_gold_button_restyles_its_caption_every_time_it_is_enabled()
    {
        (UISprite button, UILabel caption, _) = Button("tyan_jin");
        Assert.Equal((20, Html("#fef3d1"), Html("#855b00"), UIBasicSprite.Type.Sliced),
            (caption.fontSize, caption.color, caption.effectColor, button.type));

        // The size 26 differs from both the builder's 30 and the style's 20, so finding 20 and the
        // gold colour again proves that the second enable applied the style.
        caption.color = new Color(1f, 0f, 0f, 1f);
        caption.fontSize = 26;
        button.Enabled = false;
        button.Enabled = true;

        Assert.Equal((20, Html("#fef3d1")), (caption.fontSize, caption.color));
    }

    [Fact]
    public void A_grey_button_gets_the_caption_size_only_and_the_top_bar_button_its_collider()
    {
        (_, UILabel caption, _) = Button("tyan_ft");
        // The size went from 30 to 20 while the colour is still the one the builder set.
        Assert.Equal((20, new Color(0.1f, 0.2f, 0.3f, 1f)), (caption.fontSize, caption.color));

        (UISprite top, _, _) = Button("ty_new_topzyt_fhbutton1");
        // The builder gives the collider no size, so these numbers come from the sprite's own
        // waking.
        Assert.Equal(new Vector3(120f, 58f, 1f), top.Object.GetComponent<BoxCollider>()!.size);
    }

    /// <summary>
    /// The parent halves everything below it, so a badge under the camera needs a local scale of 2
    /// to come out at 2 × 0.5 = 1. Without a camera above it the scale stays 1, and "red" is not a
    /// badge name, so it is left alone in both size and scale.
    /// </summary>
    [Theory]
    [InlineData("ty_js_iconred", true, 2f)]
    [InlineData("nzjm_reui_009a", true, 2f)]
    [InlineData("ty_js_iconred", false, 1f)]
    [InlineData("red", true, 1f)]
    public void A_badge_keeps_its_size_under_the_camera_whatever_its_parents_scale(string name, bool underCamera, float scale)
    {
        UICamera camera = KitBuilder.Add<UICamera>("UICamera");
        SceneObject parent = new("half");
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        if (underCamera)
        {
            parent.Transform.SetParent(camera.Transform, keepWorldPosition: false);
        }

        var obj = new SceneObject("badge");
        obj.SetActive(false);
        obj.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        // A running scale tween would overwrite the fitted scale, so fitting must switch it off;
        // on "red" it stays enabled.
        TweenScale pulse = obj.AddComponent<TweenScale>()!;
        UISprite badge = obj.AddComponent<UISprite>()!;
        badge.mAtlas = _atlas;
        badge.mSpriteName = name;
        badge.keepAspectRatio = UIWidget.AspectRatioSource.BasedOnWidth;
        obj.SetActive(true);
        // Enabling a second time checks that the fit does not build on itself: doubling the 2
        // again would give 4.
        badge.Enabled = false;
        badge.Enabled = true;

        Assert.Equal(new Vector3(scale, scale, scale), obj.Transform.LocalScale);
        bool fitted = name != "red";
        Assert.Equal(fitted ? (28, 32) : (100, 100), (badge.width, badge.height));
        Assert.Equal(fitted, !pulse.Enabled);
        // The pivot moves only when the badge is both fitted and under the camera, whereas the 28
        // by 32 size needs the name alone.
        Assert.Equal(fitted && underCamera ? UIWidget.Pivot.BottomLeft : UIWidget.Pivot.Center, badge.pivot);
    }
}
