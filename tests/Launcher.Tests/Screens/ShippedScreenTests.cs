/*
 * Drives the start screens with injected pointer input and checks them by picture, by sprite name
 * and by rectangles in screen pixels with y down. Each test makes its own ShippedScreen, which
 * comes up at the agreement gate over the update panel, and walks forward from there: notice, the
 * document view if wanted, Agree to the display settings, then okgame before a prompt is raised.
 * The order matters, because a later screen can be clicked or measured only once the step before
 * has shown it. Step(30) after a click gives the new view time to settle before it is judged.
 */
using System.Numerics;
using Launcher.Tests.Kit.Support;

namespace Launcher.Tests.Screens;

/// <summary>The start screens and the prompt as the shipped scene draws them with its art, at 16:9 and at 4:3.</summary>
public sealed class ShippedScreenTests
{
    private const string Gate = ShippedScreen.Gate;
    private const string Settings = ShippedScreen.Settings;

    [FontFact]
    public void The_gate_in_its_notice_and_document_views_and_the_settings_with_the_resolution_list_open_look_as_shipped()
    {
        using var s = new ShippedScreen();
        s.Screen.AssertLooksLike("shipped-gate-notice", maxShare: 0.002);

        s.Screen.Click(Gate + "/notice/agreement");
        s.Screen.Step(30);
        s.Screen.AssertLooksLike("shipped-gate-document", maxShare: 0.002);

        // Accepting the document leads back to the notice, whose agree button Agree() clicks next.
        s.Screen.Click(Gate + "/document/agree_content_btn");
        s.Screen.Step(30);
        s.Agree();
        s.Screen.Click(Settings + "/fenbianlv/fbl_arrow");
        s.Screen.Step(30);
        s.Screen.AssertLooksLike("shipped-settings-list-open", maxShare: 0.002);
    }

    [FontFact]
    public void A_two_button_prompt_looks_as_shipped()
    {
        using var s = new ShippedScreen();
        s.Agree();
        s.Screen.Click(Settings + "/okgame");
        // The update flow is off, so nothing in the scene asks by itself and the test raises the
        // prompt directly.
        root_guil._instance!.show_resource_tishi_dialog_box("You are on a mobile data network. This update is about 34 MB. Download it now?", null);
        s.Screen.Step(30);

        s.Screen.AssertLooksLike("shipped-two-button-prompt", maxShare: 0.002);
    }

    [FontTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Every_button_shows_its_hover_and_pressed_look(int width, int height)
    {
        using var s = new ShippedScreen(width, height);
        var seen = new List<string>();
        // The order is the path a player takes: each branch leaves the screen checked just before,
        // and the notice needs no branch because it is already up.
        foreach (string screen in new[] { Gate + "/notice", Gate + "/document", Settings, ShippedScreen.Prompt })
        {
            if (screen == Gate + "/document")
            {
                s.Screen.Click(Gate + "/notice/agreement");
                s.Screen.Step(30);
            }
            else if (screen == Settings)
            {
                s.Screen.Click(Gate + "/document/agree_content_btn");
                s.Agree();
            }
            else if (screen == ShippedScreen.Prompt)
            {
                s.Screen.Click(Settings + "/okgame");
                root_guil._instance!.show_resource_tishi_dialog_box("prompt", null);
                s.Screen.Step(30);
            }

            // Inactive buttons are left out, since the pointer cannot reach them; the name check
            // at the end catches a button that is missing for that reason.
            foreach (PressedLook look in s.Screen.Find(screen).GetComponentsInChildren<PressedLook>(includeInactive: false))
            {
                string path = PathOf(look.Object);
                UISprite sprite = look.Object.GetComponent<UISprite>()!;
                Vector2 at = s.Screen.ScreenPointOf(path);
                // The far edges are exclusive: at a width of 1280 the last column a pointer can be
                // in is 1279.
                Assert.True(at.X >= 0 && at.Y >= 0 && at.X < width && at.Y < height, path + " lies outside the screen at " + at);

                // Each input gets a frame of its own, so the sprite name read after it belongs to
                // that one state: hover, then pressed, then normal.
                s.Screen.Platform.Input.InjectPointerMove(at.X, at.Y);
                s.Screen.Step();
                Assert.True(look.hoverSprite == sprite.spriteName, path + " shows " + sprite.spriteName + " under the pointer");
                s.Screen.Platform.Input.InjectPointerDown(at.X, at.Y);
                s.Screen.Step();
                Assert.True(look.pressedSprite == sprite.spriteName, path + " shows " + sprite.spriteName + " while pressed");
                // Away before the release, so nothing is clicked.
                s.Screen.Platform.Input.InjectPointerMove(2, 2);
                s.Screen.Platform.Input.InjectPointerUp(2, 2);
                s.Screen.Step();
                Assert.True(look.normalSprite == sprite.spriteName, path + " shows " + sprite.spriteName + " once left");
                seen.Add(look.Object.Name);
            }
        }

        // Superset takes the required names first: extra buttons may turn up, but each listed one
        // must have been visited, so the loops cannot pass by finding nothing.
        Assert.Superset(new HashSet<string> { "agree", "quit", "agreement", "privacy", "agree_content_btn", "quanping", "fbl_arrow", "hz_arrow", "xsq_arrow", "okgame", "queding", "cancle" }, seen.ToHashSet());
    }

    [FontTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void A_press_and_a_release_within_one_frame_each_toggle_the_windowed_box(int width, int height)
    {
        using var s = new ShippedScreen(width, height);
        s.Agree();
        UIToggle windowed = s.Screen.Find<UIToggle>(Settings + "/quanping");
        Vector2 at = s.Screen.ScreenPointOf(Settings + "/quanping");
        bool before = windowed.value;

        // Move, down and up are all injected before the single Step, so a click that is seen only
        // when the button is still down at the frame's end would be lost here.
        for (int click = 1; click <= 10; click++)
        {
            s.Screen.Platform.Input.InjectPointerMove(at.X, at.Y);
            s.Screen.Platform.Input.InjectPointerDown(at.X, at.Y);
            s.Screen.Platform.Input.InjectPointerUp(at.X, at.Y);
            s.Screen.Step();
            // Odd clicks must flip the starting value and even ones restore it: from false, click
            // 1 gives true and click 2 false. Checking after each click stops two lost clicks from
            // cancelling out.
            Assert.True(windowed.value == (before ^ (click % 2 == 1)), "click " + click + " did not toggle the box");
        }
    }

    [FontTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_whole_design_area_is_on_screen_and_the_resolution_list_opens_beside_its_arrow(int width, int height)
    {
        using var s = new ShippedScreen(width, height);
        // These are measured before Agree(), while the gate is still up over the update panel; the
        // settings background follows once it is shown.
        foreach (string path in new[] { ShippedScreen.Panel + "/Bottom/frame", ShippedScreen.Panel + "/m_desc", ShippedScreen.Panel + "/Bottom/m_value", ShippedScreen.Panel + "/m_version", Gate + "/back" })
        {
            AssertInside(s.ScreenRect(path), width, height, path);
        }

        s.Agree();
        AssertInside(s.ScreenRect(Settings + "/back"), width, height, Settings + "/back");
        s.Screen.Click(Settings + "/fenbianlv/fbl_arrow");
        s.Screen.Step(30);
        Vector4 arrow = s.ScreenRect(Settings + "/fenbianlv/fbl_arrow");
        UIPanel list = s.Screen.Find<UIPanel>(Settings + "/fenbianlv/accoutn_list");
        Vector4 shown = Vector4.Zero;
        bool first = true;
        foreach (UIWidget item in list.Object.GetComponentsInChildren<UIWidget>(includeInactive: false))
        {
            Vector4 r = s.ScreenRect(PathOf(item.Object));
            shown = first ? r : new Vector4(MathF.Min(shown.X, r.X), MathF.Min(shown.Y, r.Y), MathF.Max(shown.Z, r.Z), MathF.Max(shown.W, r.W));
            first = false;
        }

        // The flag is cleared by the first active widget, so it is still true only when the opened
        // list holds none.
        Assert.False(first, "the resolution list shows no item");
        // Whole-number test for 4:3: 1024 * 3 and 768 * 4 are both 3072, while 1280 * 3 is 3840
        // against 2880, so 16:9 skips this picture.
        if (width * 3 == height * 4)
        {
            // Letterboxed: the whole design area, the background above and below it.
            s.Screen.AssertLooksLike("shipped-settings-list-open-4x3", maxShare: 0.002);
        }

        // Position is judged by the panel's own corners, not by the union of its items.
        Vector4 clip = ClipOnScreen(s, list);
        AssertInside(clip, width, height, "the resolution list");
        // The list must start at or right of the arrow's right edge, with a gap under 40 pixels:
        // an arrow ending at 800 allows a left edge from 800 up to just below 840.
        Assert.True(clip.X >= arrow.Z && clip.X - arrow.Z < 40, $"the list {clip} does not open beside its arrow {arrow}");
        // Level means that the two vertical spans overlap, not that their tops line up.
        Assert.True(clip.Y < arrow.W && clip.W > arrow.Y, $"the list {clip} is not level with its arrow {arrow}");
    }

    [FontFact]
    public void The_unpacking_checkmark_stays_inside_the_bar_and_the_step_line_reads_as_large_as_the_speed_line()
    {
        using var s = new ShippedScreen();
        HotUpdate flow = s.Screen.Find<HotUpdate>(ShippedScreen.Panel);
        // The flow is disabled, so the labels and the bar keep what is set here.
        flow.m_speed!.text = "1.5MB/s(16MB/34MB)";
        flow.m_version!.text = HotUpdate.VersionLabelText(
            new GameConfig { bigVersion = 76, middleVersion = 2, lowVersion = 2 },
            new GameConfig { bigVersion = 76, middleVersion = 2, lowVersion = 5 },
            "8425104ef9e27518a228195016ecc928");
        // A full bar, as the unpacking leaves it: the checkmark and its spark show at the bar's end.
        flow.m_slider!.value = 1f;
        flow.m_slider.Object.Find("icon/sprite3")!.SetActive(true);
        flow.m_slider.Object.Find("icon/sprite4")!.SetActive(true);
        s.Screen.Step(3);

        Vector4 bar = s.ScreenRect(ShippedScreen.Panel + "/Bottom/m_slider/bg");
        Vector4 check = s.ScreenRect(ShippedScreen.Panel + "/Bottom/m_slider/icon/sprite3");
        // Only left and right are compared; the checkmark may be taller than the bar.
        Assert.True(check.X >= bar.X && check.Z <= bar.Z, $"the checkmark {check} leaves the bar {bar}");
        Assert.Equal(flow.m_speed.finalFontSize, flow.m_version.finalFontSize);
        AssertInside(s.ScreenRect(ShippedScreen.Panel + "/m_version"), 1280, 720, "the step line");
        Vector4 frame = s.ScreenRect(ShippedScreen.Panel + "/Bottom/frame");
        Vector4 version = s.ScreenRect(ShippedScreen.Panel + "/m_version");
        // Only top and bottom are compared with the frame; the sides were checked against the
        // screen above.
        Assert.True(version.Y >= frame.Y && version.W <= frame.W, $"the step line {version} leaves the panel {frame}");
    }

    private static Vector4 ClipOnScreen(ShippedScreen s, UIPanel panel)
    {
        // Taking the smallest and largest coordinates makes the result independent of the corners'
        // order and of the flip from world y to screen y.
        Vector2[] corners = panel.worldCorners.Select(c => UICamera.mainCamera!.view.WorldToScreen(c)).ToArray();
        return new Vector4(corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
    }

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding: on a 1280 wide screen a right edge of
    /// 1280.4 passes and 1280.6 fails.
    /// </summary>
    private static void AssertInside(Vector4 rect, int width, int height, string what) =>
        Assert.True(rect.X >= -0.5f && rect.Y >= -0.5f && rect.Z <= width + 0.5f && rect.W <= height + 0.5f, $"{what} at {rect} is cut by the {width}x{height} screen");

    /// <summary>
    /// Climbs from the object to its root; the stack hands the names back root first, giving a path
    /// such as "main/GUI/UICamera" that the harness can look up. Siblings of the same name get the
    /// same path.
    /// </summary>
    private static string PathOf(Engine.Hosting.SceneObject o)
    {
        var names = new Stack<string>();
        for (Engine.Hosting.Transform? t = o.Transform; t is not null; t = t.Parent)
        {
            names.Push(t.Object.Name);
        }

        return string.Join('/', names);
    }
}
