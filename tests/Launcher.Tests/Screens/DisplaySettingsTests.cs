/*
 * Checks the launcher's display settings panel from its clicks to the values it applies and
 * stores. PanelObject describes the panel as JSON nodes, and Open loads it inactive, sets up the
 * language and texts, and then activates it, so that the panel starts with its inputs in place.
 * Tests click nodes by path and read back row texts, arrow angles and list visibility; confirming
 * is checked against the stored string and the HeadlessDisplay. Open hands over both a screen and
 * a font, and the caller disposes of both.
 */
using System.Text.Json.Nodes;
using Engine.Display;
using Engine.Hosting;
using Launcher.Tests.Kit.Support;
using Launcher.Tests.Support;
using static Launcher.Tests.Screens.ScreenScenes;

namespace Launcher.Tests.Screens;

/// <summary>
/// The stored string joins four values with underscores: 1 for windowed or 0 for full screen, the
/// quality index, the size and the display index. 0_1_1920x1080_0 is full screen, Medium, 1920 by
/// 1080 on display 0.
/// </summary>
public sealed class DisplaySettingsTests
{
    /// <summary>
    /// These paths must match the node names in PanelObject, spelling included, because clicks and
    /// lookups go by path.
    /// </summary>
    private const string Panel = Root + "/fbl";
    private const string Mode = Panel + "/quanping";
    private const string Size = Panel + "/fenbianlv";
    private const string Quality = Panel + "/huazhi";
    private const string Screen = Panel + "/display";

    /// <summary>
    /// Text id followed by its two captions. The order follows the quality index, so Medium is 1
    /// and Ultra is 3; the tests run in English and expect the last column.
    /// </summary>
    private static readonly (string, string, string)[] Texts =
    {
        ("21638", "低", "Low"),
        ("21639", "中", "Medium"),
        ("21640", "高", "High"),
        ("11656", "极高", "Ultra"),
    };

    /// <summary>The panel as the launcher's scene lays it out: four rows, each list to the right of its row.</summary>
    internal static JsonObject PanelObject()
    {
        const string target = Panel;
        // Builds one row: a label, an arrow unless its name is empty, and a list if there are
        // fixed items or built is true. A built list starts with an empty grid that the panel
        // fills, and built wins when both are given.
        JsonObject Row(string name, float y, string arrow, JsonArray? listItems, bool built)
        {
            var children = new JsonArray(Node("text", new JsonArray(Label("", 240, 40)), x: -120));
            if (arrow.Length > 0)
            {
                children.Add(Button(arrow, 60, 0, 56, 44, target, "click", "v"));
            }

            if (listItems is not null || built)
            {
                JsonArray content = built
                    ? new JsonArray(Node("grid", new JsonArray(Component("UIGrid", new JsonObject
                    {
                        ["arrangement"] = "Vertical", ["cellWidth"] = 240, ["cellHeight"] = 46, ["hideInactive"] = true,
                    })), y: 70))
                    : listItems!;
                children.Add(Node("accoutn_list",
                    new JsonArray(
                        Component("UIPanel", new JsonObject
                        {
                            ["mDepth"] = 20, ["mClipping"] = "SoftClip", ["mClipRange"] = new JsonArray(0, 0, 260, 200),
                        }),
                        Component("UIScrollView", new JsonObject { ["movement"] = "Vertical" })),
                    content, x: 300, active: false));
            }

            return Node(name, null, children, x: -200, y: y);
        }

        JsonArray qualityItems = new();
        string[] ids = { "21638", "21639", "21640", "11656" };
        for (int i = 0; i < 4; i++)
        {
            JsonObject item = Button("xhz_" + i, 0, 70 - 46 * i, 240, 44, target, "click");
            // Walks to the first component of the button's first child, its caption label. The
            // casts depend on the shape that Button returns and fail if that order changes.
            JsonObject caption = (JsonObject)((JsonArray)((JsonObject)item["children"]![0]!)["components"]!)[0]!;
            caption["fields"]!["mText"] = ids[i];
            caption["fields"]!["mId"] = ids[i];
            caption["fields"]!["mLanguage"] = true;
            qualityItems.Add(item);
        }

        // Toggle and click message share one node and collider, so one click both flips the value
        // and notifies the panel.
        JsonObject mode = Node("quanping",
            new JsonArray(
                Sprite("frame", 44, 44),
                Component("BoxCollider", new JsonObject { ["size"] = new JsonArray(44, 44, 0) }),
                Component("UIToggle", new JsonObject { ["activeSprite"] = Mode + "/check", ["instantTween"] = true }),
                Component("UIButtonMessage", new JsonObject { ["target"] = target, ["functionName"] = "click" })),
            new JsonArray(
                Node("check", new JsonArray(Sprite("red", 24, 24, depth: 2))),
                Node("text", new JsonArray(Label("Windowed", 200, 40)), x: 140)),
            x: -320, y: 200);

        // Template for entries of the built lists, referenced by the panel's _list field and kept
        // inactive itself. Its UIDragScrollView has no scroll view set here; the entries must get
        // one from the list they join.
        JsonObject template = Node("item",
            new JsonArray(
                Sprite("frame", 240, 44, depth: 3),
                Component("BoxCollider", new JsonObject { ["size"] = new JsonArray(240, 44, 0) }),
                Component("UIButtonMessage", new JsonObject { ["target"] = target, ["functionName"] = "click" }),
                Component("UIDragScrollView")),
            new JsonArray(Node("Label", new JsonArray(Caption("", 230, 36)))),
            active: false);

        return Node("fbl",
            new JsonArray(
                Component("UIPanel", new JsonObject { ["mDepth"] = 10 }),
                Component("fbl_gui", new JsonObject
                {
                    ["quanping"] = Mode, ["fenbianlv"] = Size, ["huazhi"] = Quality, ["display"] = Screen, ["_list"] = Panel + "/item",
                })),
            new JsonArray(
                Node("back", new JsonArray(Sprite("blue", 1120, 700, depth: 0))),
                mode,
                Row("fenbianlv", 100, "fbl_arrow", null, built: true),
                Row("huazhi", 0, "hz_arrow", qualityItems, built: false),
                Row("display", -100, "xsq_arrow", null, built: true),
                Button("okgame", 0, -240, 240, 60, target, "click", "Start"),
                template));
    }

    /// <summary>
    /// Display setup and stored preference come before the scene loads, so they are in place when
    /// the panel starts. Null for either keeps the harness's own state.
    /// </summary>
    private static (ScreenHarness Screen, UIFont Font) Open(Action<HeadlessDisplay>? display = null, string? stored = null)
    {
        (ScreenHarness screen, UIFont font) = Harness();
        display?.Invoke(screen.Platform.Display);
        if (stored is not null)
        {
            screen.Host.Preferences.SetString("_fenbianlv", stored);
        }

        // A fresh tree per call is needed: a JsonNode can have one parent, so a shared panel could
        // not be put into a second scene.
        JsonObject panel = PanelObject();
        panel["active"] = false;
        screen.LoadScene(LauncherScene(panel));
        // Language and texts are set while the panel is still inactive, so its first captions come
        // out in English.
        GameData.Instance.m_language = e_language.English;
        LoadTexts(screen, Texts);
        // Goes through the parent because a path lookup does not return an inactive object.
        screen.Host.Scenes.FindByPath(Root)!.Find("fbl")!.SetActive(true);
        screen.Step();
        return (screen, font);
    }

    private static string RowText(ScreenHarness screen, string row) => screen.Find<UILabel>(row + "/text").text;

    /// <summary>
    /// Counts on FindByPath returning null for an inactive object, so a mistyped path reads as
    /// hidden too.
    /// </summary>
    private static bool Shown(ScreenHarness screen, string path) => screen.Host.Scenes.FindByPath(path) is not null;

    /// <summary>Confirms the panel, then checks the stored setting and the window size, mode and quality it applied.</summary>
    private static void ConfirmAndAssertApplied(ScreenHarness screen, string stored, (int Width, int Height, bool FullScreen) window, int quality)
    {
        screen.Click(Panel + "/okgame");

        Assert.Equal(stored, screen.Host.Preferences.GetString("_fenbianlv"));
        HeadlessDisplay d = screen.Platform.Display;
        Assert.Equal(window, (d.ScreenWidth, d.ScreenHeight, d.FullScreen));
        Assert.Equal(quality, d.QualityLevel);
    }

    /// <summary>
    /// Degrees about Z, 180 for an open list and 0 for a closed one; rounding removes the small
    /// error of the angle conversion.
    /// </summary>
    private static float Arrow(ScreenHarness screen, string path) => MathF.Round(screen.Find(path).Transform.LocalEulerAngles.Z);

    [FontFact]
    public void Without_stored_settings_it_offers_the_defaults_and_confirming_stores_them_and_hands_over()
    {
        (ScreenHarness screen, UIFont font) = Open();
        using (screen)
        using (font)
        {
            Assert.Equal(("1280x720", "Ultra", "Display0"), (RowText(screen, Size), RowText(screen, Quality), RowText(screen, Screen)));
            Assert.True(screen.Find<UIToggle>(Mode).value);

            // The ticked toggle means windowed, which is why the string starts with 1 and
            // FullScreen is false.
            ConfirmAndAssertApplied(screen, "1_3_1280x720_0", (1280, 720, false), 3);
            Assert.Equal(3, GameData.Instance.m_save_data.m_quality);
            Assert.False(Shown(screen, Panel));
            Assert.True(screen.Find<GameManagerL>("main").updatego!.ActiveInHierarchy);
        }
    }

    /// <summary>
    /// Supported modes paired with the sizes to offer. Refresh rates are ignored, so 1920x1080 at
    /// 60 and 144 gives one entry; as that leaves a single size, 1600x900 is added. The first case
    /// already has two sizes and gets no extra.
    /// </summary>
    public static TheoryData<DisplayMode[], string[]> Resolutions => new()
    {
        { new[] { new DisplayMode(1920, 1080, 60), new DisplayMode(1920, 1080, 144), new DisplayMode(2560, 1440, 60) }, new[] { "1920x1080", "2560x1440" } },
        { new[] { new DisplayMode(1920, 1080, 60) }, new[] { "1920x1080", "1600x900" } },
        { new[] { new DisplayMode(1920, 1080, 60), new DisplayMode(1920, 1080, 144) }, new[] { "1920x1080", "1600x900" } },
        // Only neighbours count as the same size.
        { new[] { new DisplayMode(1280, 720, 60), new DisplayMode(1920, 1080, 60), new DisplayMode(1280, 720, 75) }, new[] { "1280x720", "1920x1080", "1280x720" } },
    };

    [FontTheory]
    [MemberData(nameof(Resolutions))]
    public void The_resolution_list_offers_each_run_of_one_size_once_and_a_second_size_beside_a_single_one(DisplayMode[] modes, string[] offered)
    {
        (ScreenHarness screen, UIFont font) = Open(d => d.SupportedResolutions = modes);
        using (screen)
        using (font)
        {
            screen.Click(Size + "/fbl_arrow");

            Transform grid = screen.Find(Size + "/accoutn_list/grid").Transform;
            Assert.Equal(offered.Select(o => o + "xfbl"), grid.Children.Select(c => c.Object.Name));
            Assert.Equal(offered, grid.Children.Select(c => c.Object.Find("Label")!.GetComponent<UILabel>()!.text));
            // Dragging an entry must scroll the list that holds it, so the reference has to be
            // that very scroll view.
            Assert.All(grid.Children, c => Assert.Same(screen.Find<UIScrollView>(Size + "/accoutn_list"), c.Object.GetComponent<UIDragScrollView>()!.scrollView));

            // Opening it again rebuilds the list rather than adding to it.
            screen.Click(Size + "/fbl_arrow");
            // The first click closes the list and the second opens it; appending would double the
            // count.
            screen.Click(Size + "/fbl_arrow");
            Assert.Equal(offered.Length, screen.Find(Size + "/accoutn_list/grid").Transform.ChildCount);
        }
    }

    [FontFact]
    public void A_chosen_resolution_quality_and_mode_are_applied_and_stored_on_confirm()
    {
        (ScreenHarness screen, UIFont font) = Open(d => d.SupportedResolutions = new[] { new DisplayMode(1600, 900, 60), new DisplayMode(1920, 1080, 60) });
        using (screen)
        using (font)
        {
            screen.Click(Size + "/fbl_arrow");
            screen.Click(Size + "/accoutn_list/grid/1920x1080xfbl");
            Assert.Equal("1920x1080", RowText(screen, Size));
            Assert.Equal(0f, Arrow(screen, Size + "/fbl_arrow"));
            Assert.False(Shown(screen, Size + "/accoutn_list"));

            screen.Click(Quality + "/hz_arrow");
            screen.Click(Quality + "/accoutn_list/xhz_1");
            Assert.Equal("Medium", RowText(screen, Quality));

            screen.Click(Mode);
            Assert.False(screen.Find<UIToggle>(Mode).value);

            ConfirmAndAssertApplied(screen, "0_1_1920x1080_0", (1920, 1080, true), 1);
        }
    }

    /// <summary>
    /// Display 3 does not exist in a layout of one and becomes 0; display 1 of two is valid and
    /// stays.
    /// </summary>
    [FontTheory]
    [InlineData("0_2_1920x1080_3", 1, "0_2_1920x1080_0", 0)]
    [InlineData("1_0_1600x900_1", 2, "1_0_1600x900_1", 1)]
    public void A_stored_display_beyond_the_layout_is_reset_to_the_first_on_confirm(string stored, int displays, string expected, int movedTo)
    {
        (ScreenHarness screen, UIFont font) = Open(
            d =>
            {
                // Displays stand side by side, with corners at x 0 and 1920. The window starts at
                // 100, 50, so on display 1 it must end at 2020, 50.
                d.Displays = Enumerable.Range(0, displays).Select(i => new DisplayInfo(i, "d" + i, 1920 * i, 0, 1920, 1080)).ToArray();
                d.WindowPosition = new PixelPoint(100, 50);
            },
            stored);
        using (screen)
        using (font)
        {
            screen.Click(Panel + "/okgame");
            screen.Step();

            Assert.Equal(expected, screen.Host.Preferences.GetString("_fenbianlv"));
            HeadlessDisplay d = screen.Platform.Display;
            Assert.Equal(movedTo, d.CurrentDisplayIndex);
            // The window keeps its place relative to the display's corner.
            Assert.Equal(new PixelPoint(1920 * movedTo + 100, 50), d.WindowPosition);
        }
    }

    [FontFact]
    public void At_most_one_list_is_open_and_an_open_lists_arrow_closes_it()
    {
        (ScreenHarness screen, UIFont font) = Open();
        using (screen)
        using (font)
        {
            screen.Click(Size + "/fbl_arrow");
            Assert.Equal((180f, true), (Arrow(screen, Size + "/fbl_arrow"), Shown(screen, Size + "/accoutn_list")));

            screen.Click(Quality + "/hz_arrow");
            Assert.Equal((0f, false), (Arrow(screen, Size + "/fbl_arrow"), Shown(screen, Size + "/accoutn_list")));
            Assert.Equal((180f, true), (Arrow(screen, Quality + "/hz_arrow"), Shown(screen, Quality + "/accoutn_list")));

            screen.Click(Screen + "/xsq_arrow");
            Assert.False(Shown(screen, Quality + "/accoutn_list"));
            Assert.True(Shown(screen, Screen + "/accoutn_list"));

            screen.Click(Screen + "/xsq_arrow");
            Assert.Equal((0f, false), (Arrow(screen, Screen + "/xsq_arrow"), Shown(screen, Screen + "/accoutn_list")));

            // This list was closed by another one opening, not by its own arrow, so it must still
            // take one click to open and a second to close.
            screen.Click(Quality + "/hz_arrow");
            screen.Click(Quality + "/hz_arrow");
            Assert.Equal((0f, false), (Arrow(screen, Quality + "/hz_arrow"), Shown(screen, Quality + "/accoutn_list")));
        }
    }

    [FontFact]
    public void Choosing_a_display_hides_its_grid_and_reopening_the_list_shows_it_rebuilt()
    {
        (ScreenHarness screen, UIFont font) = Open(d => d.Displays = new[] { new DisplayInfo(0, "a", 0, 0, 1920, 1080), new DisplayInfo(1, "b", 1920, 0, 2560, 1440) });
        using (screen)
        using (font)
        {
            screen.Click(Screen + "/xsq_arrow");
            screen.Click(Screen + "/accoutn_list/grid/xxsq_1");

            Assert.Equal("Display1", RowText(screen, Screen));
            Assert.Equal(1, screen.Find<fbl_gui>(Panel).m_xsq);
            // ActiveSelf is the grid's own flag, so the check holds for the grid itself and not
            // for a hidden parent.
            Assert.False(screen.Find(Screen + "/accoutn_list").Find("grid")!.ActiveSelf);

            // Three toggles include at least one opening after a closing, and two names afterwards
            // show that old entries were replaced.
            screen.Click(Screen + "/xsq_arrow");
            screen.Click(Screen + "/xsq_arrow");
            screen.Click(Screen + "/xsq_arrow");
            Assert.Equal(new[] { "xxsq_0", "xxsq_1" }, screen.Find(Screen + "/accoutn_list/grid").Transform.Children.Select(c => c.Object.Name));
        }
    }

    /// <summary>
    /// The value has three parts rather than four, a quality that is not a number and a size
    /// without its x. The rows must then match the case with nothing stored.
    /// </summary>
    [FontFact]
    public void A_damaged_stored_setting_falls_back_to_the_defaults_with_a_warning()
    {
        (ScreenHarness screen, UIFont font) = Open(stored: "1_x_800by600");
        using (screen)
        using (font)
        {
            Assert.Equal(("1280x720", "Ultra", "Display0"), (RowText(screen, Size), RowText(screen, Quality), RowText(screen, Screen)));
            Assert.Contains(screen.Test.Log.Entries, e => e.Message.Contains("1_x_800by600", StringComparison.Ordinal));
        }
    }

    [FontFact]
    public void The_panel_with_its_resolution_list_open_draws_like_its_reference()
    {
        (ScreenHarness screen, UIFont font) = Open(d => d.SupportedResolutions = new[] { new DisplayMode(1280, 720, 60), new DisplayMode(1600, 900, 60), new DisplayMode(1920, 1080, 60) });
        // Three different sizes fix what the open list shows, so the picture can be compared with
        // its reference.
        using (screen)
        using (font)
        {
            screen.Click(Size + "/fbl_arrow");
            screen.Step();
            screen.AssertLooksLike("display-settings-list-open");
            Assert.Empty(screen.Test.Errors);
        }
    }
}
