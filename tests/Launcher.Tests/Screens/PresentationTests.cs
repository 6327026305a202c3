/*
 * Checks two presentation helpers: the pop-in effect on shown objects and the label patch that
 * ends cut text in an ellipsis. The pop-in tests load inactive objects, activate them and compare
 * alpha, scale and position before and after stepping frames. The label tests load a real font,
 * change a label's text and step frames so that the patch can replace it. Both rely on the
 * difference between what happens at the moment of a change and what needs a later frame.
 */
using System.Numerics;
using Engine.Hosting;
using Launcher.Tests.Kit.Support;
using Launcher.Tests.Support;

namespace Launcher.Tests.Screens;

public sealed class PresentationTests
{
    private const string PopScene = """
        { "name": "pop",
          "objects": [
            { "name": "ui", "components": [ { "type": "UIRoot" } ],
              "children": [
                { "name": "panel", "components": [ { "type": "UIPanel" } ],
                  "children": [
                    { "name": "both", "position": [10, 20, 0], "active": false, "components": [
                        { "type": "UISprite", "fields": { "mWidth": 40, "mHeight": 40 } },
                        { "type": "UILabel", "fields": { "mText": "hi" } },
                        { "type": "ui_frame_show_effect", "fields": { "m_add_position": [0, -30, 0], "m_delay": 0.5 } } ] },
                    { "name": "window", "active": false, "components": [
                        { "type": "UIPanel" },
                        { "type": "ui_frame_show_effect" } ] } ] } ] } ] }
        """;

    /// <summary>
    /// A hidden object cannot be reached by its full path, so it is looked up by name under the
    /// active panel.
    /// </summary>
    private static SceneObject Hidden(ScreenHarness screen, string name) => screen.Host.Scenes.FindByPath("ui/panel")!.Find(name)!;

    [Fact]
    public void A_shown_object_starts_small_and_invisible_and_pops_in_after_its_delay()
    {
        using var screen = new ScreenHarness(320, 240);
        screen.Clock.FrameSeconds = 0.05f;
        screen.LoadScene(PopScene);
        SceneObject both = Hidden(screen, "both");

        both.SetActive(true);

        // No frame has run yet, so activation itself must set this state; otherwise the object
        // could be drawn once at full size before popping in.
        Assert.Equal((0f, 0f), (both.GetComponent<UISprite>()!.alpha, both.GetComponent<UILabel>()!.alpha));
        Assert.Equal(new Vector3(0.9f), both.Transform.LocalScale);
        // The scene places the object at (10, 20) and the effect adds (0, -30), which gives (10,
        // -10).
        Assert.Equal(new Vector3(10, -10, 0), both.Transform.LocalPosition);
        // The scene lists neither tween, so the effect adds them. The delay is the scene's m_delay
        // of 0.5.
        TweenScale scale = both.GetComponent<TweenScale>()!;
        TweenAlpha alpha = both.GetComponent<TweenAlpha>()!;
        Assert.Equal((0.2f, 0.5f, UITweener.Method.EaseInOut), (scale.duration, scale.delay, scale.method));
        Assert.Equal((0.2f, 0.5f, UITweener.Method.EaseInOut, 0f, 1f), (alpha.duration, alpha.delay, alpha.method, alpha.from, alpha.to));

        // Eight frames of 0.05 make 0.4 seconds, still inside the 0.5 delay. Ten more make 0.9,
        // past the end at 0.5 + 0.2 = 0.7.
        screen.Step(8);
        Assert.Equal(new Vector3(0.9f), both.Transform.LocalScale);
        screen.Step(10);
        Assert.Equal(new Vector3(1f), both.Transform.LocalScale);
        Assert.Equal(1f, both.GetComponent<UISprite>()!.alpha);
    }

    [Fact]
    public void Hiding_sets_the_alpha_to_0_and_showing_again_returns_to_the_rest_position_plus_the_offset()
    {
        using var screen = new ScreenHarness(320, 240);
        screen.LoadScene(PopScene);
        SceneObject both = Hidden(screen, "both");
        SceneObject window = Hidden(screen, "window");
        both.SetActive(true);
        window.SetActive(true);
        // The pop-ins run first, so that the zero alphas below come from hiding and not from the
        // starting state.
        screen.Step(60);

        both.SetActive(false);
        window.SetActive(false);
        Assert.Equal(0f, both.GetComponent<UISprite>()!.alpha);
        // This object has no sprite or label, so the effect fades its panel instead.
        Assert.Equal(0f, window.GetComponent<UIPanel>()!.alpha);

        // Moves made while hidden are overwritten by the recorded rest position.
        both.Transform.LocalPosition = new Vector3(99, 99, 0);
        both.SetActive(true);
        // The result is again (10, 20) plus (0, -30). An offset added to the last shown position
        // would give (10, -40), and one added to the moved position (99, 69).
        Assert.Equal(new Vector3(10, -10, 0), both.Transform.LocalPosition);
    }

    private const string LabelScene = """
        { "name": "labels",
          "objects": [
            { "name": "ui", "components": [ { "type": "UIRoot" } ],
              "children": [
                { "name": "panel", "components": [ { "type": "UIPanel" } ],
                  "children": [
                    { "name": "name", "components": [
                        { "type": "UILabel", "fields": { "mFont": { "asset": "font/sample" }, "mText": "A name far too long for this label", "mWidth": 120, "mHeight": 26, "mFontSize": 20 } },
                        { "type": "UILabelPatch" } ] },
                    { "name": "tiny", "components": [
                        { "type": "UILabel", "fields": { "mFont": { "asset": "font/sample" }, "mText": "", "mWidth": 24, "mHeight": 26, "mFontSize": 20 } },
                        { "type": "UILabelPatch" } ] } ] } ] } ] }
        """;

    /// <summary>
    /// The font is loaded through the harness's backend and registered before the scene that refers
    /// to it. The caller owns both results and must dispose them.
    /// </summary>
    private static (ScreenHarness, UIFont) Labels()
    {
        var screen = new ScreenHarness(320, 240);
        UIFont font = KitFonts.Load(screen.Platform.Backend);
        screen.AddAsset("font/sample", font);
        screen.LoadScene(LabelScene);
        return (screen, font);
    }

    [FontFact]
    public void A_cut_text_ends_in_an_ellipsis_once_while_a_text_that_fits_or_one_set_before_waking_stays()
    {
        (ScreenHarness screen, UIFont font) = Labels();
        // Nested this way, the font is disposed before the screen whose backend it was loaded
        // with.
        using (screen)
        using (font)
        {
            UILabel label = screen.Find<UILabel>("ui/panel/name");
            // Text is only cut when the label clamps its content, and the scene names no overflow
            // mode, so this confirms the condition the test depends on.
            Assert.Equal(UILabel.Overflow.ClampContent, label.overflowMethod);
            screen.Step(3);
            // This text is too long for the 120-wide label, yet it stays whole because it was
            // there before the patch woke.
            Assert.Equal("A name far too long for this label", label.text);

            label.text = "Short";
            screen.Step(2);
            Assert.Equal("Short", label.text);

            const string overlong = "Another name that does not fit";
            label.text = overlong;
            // The same text is set twice within one frame to show that repeated changes still lead
            // to a single shortening.
            label.text = overlong;
            screen.Step();
            string shortened = label.text;
            Assert.EndsWith("...", shortened, StringComparison.Ordinal);
            // Without its three dots the result must be an unchanged beginning of the full text.
            Assert.StartsWith(shortened[..^3], overlong, StringComparison.Ordinal);
            Assert.True(shortened.Length < overlong.Length);

            // Handled once: even where the kit clamps the result again it is not shortened further.
            screen.Step(5);
            Assert.Equal(shortened, label.text);

            // Set again in a later frame, the text is shortened afresh from the whole text, not from the result.
            label.text = overlong;
            screen.Step(2);
            Assert.Equal(shortened, label.text);
        }
    }

    [FontFact]
    public void A_shown_text_of_two_characters_or_fewer_is_not_shortened_even_when_cut()
    {
        (ScreenHarness screen, UIFont font) = Labels();
        using (screen)
        using (font)
        {
            // The label is 24 wide at font size 20, so hardly any of the six wide letters fit.
            UILabel label = screen.Find<UILabel>("ui/panel/tiny");
            label.text = "WWWWWW";
            screen.Step(2);

            // This confirms that the text really is cut to two characters or fewer; without it,
            // the unchanged text below could simply mean that it fitted.
            Assert.True(label.processedText.Length <= 2);
            Assert.Equal("WWWWWW", label.text);
        }
    }
}
