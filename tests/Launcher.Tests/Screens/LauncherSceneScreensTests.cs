/*
 * Runs the launcher's shipped scene with its start-up switched off and checks how the agreement
 * gate and the settings panel appear once the update panel is opened. The tests add the assets
 * they need, load the scene, and then call OpenTheUpdatePanel, which stands for the last step of
 * the start-up. From there they drive the screens with clicks and read labels, saved preferences,
 * panel alpha and active states. Agreement is kept in the preferences, so it decides whether the
 * gate or the settings panel comes first.
 */
using Engine.Assets;
using Engine.Hosting;
using Engine.Scenes;
using Launcher.Tests.Kit.Support;
using Launcher.Tests.Support;

namespace Launcher.Tests.Screens;

/// <summary>The gate and the settings panel as the launcher's own scene places them, over the update panel.</summary>
public sealed class LauncherSceneScreensTests
{
    private const string Root = "main/GUI/UICamera/2dobject";

    /// <summary>
    /// Climbs two folders from the content folder and one more through "..", then appends the given
    /// parts, so the tests read the files in the source tree itself.
    /// </summary>
    private static string RepositoryFile(params string[] parts) =>
        Path.Combine([Path.GetDirectoryName(Path.GetDirectoryName(RepositorySettings.ContentFolder))!, "..", .. parts]);

    // With its start-up off: the tests take its last steps by hand, and its own run, which waits on reading the
    // packaged files, would reload the tables under them at whatever frame the machine's load allows.
    private static void LoadTheLauncherScene(ScreenHarness screen)
    {
        SceneDocument document = SceneDocument.Load(RepositoryFile("src", "Launcher.App", "Content", "Scenes", "launcher.scene.json"));
        // This edits the document, so it has to come before the load, which creates the components
        // and wakes them.
        ShippedScene.StartUpOff(document);
        screen.LoadScene(document);
    }

    /// <summary>Opens the update panel as the start-up does, with its flow kept from the network.</summary>
    private static SceneObject OpenTheUpdatePanel(ScreenHarness screen)
    {
        SceneObject panel = screen.Find<GameManagerL>("main").updatego!;
        // The update flow is disabled while its panel is still closed, because opening the panel
        // with it enabled would let it begin its work. A panel without the flow is accepted as it
        // is.
        if (panel.GetComponent<HotUpdate>() is { } flow)
        {
            flow.Enabled = false;
        }

        screen.Find<GameManagerL>("main").checkVersion();
        screen.Step(2);
        return panel;
    }

    [FontFact]
    public void Once_the_start_up_opens_the_update_panel_the_gate_then_the_settings_panel_show_above_it_and_hand_back()
    {
        using var screen = new ScreenHarness();
        using UIFont font = KitFonts.Load(screen.Platform.Backend);
        screen.AddAsset("font/main", font);
        // The gate shows these documents by name, so they are registered before the scene is
        // loaded. The tests that never open a document do without them.
        foreach (string doc in new[] { "user_agreement_sim", "privacy_sim", "user_agreement_en", "privacy_en" })
        {
            string path = RepositoryFile("src", "Launcher.App", "Content", "Docs", doc + ".txt");
            screen.AddAsset("doc/" + doc, new TextAsset(new PackagedAsset("doc/" + doc, AssetKind.Text, File.ReadAllBytes(path))));
        }

        LoadTheLauncherScene(screen);
        screen.Step(3);
        // Three frames pass with neither screen showing, which proves that opening the update
        // panel brings them up and not the scene load.
        Assert.Null(screen.Host.Scenes.FindByPath(Root + "/user_agreement"));
        Assert.Null(screen.Host.Scenes.FindByPath(Root + "/fbl"));

        // The start-up's last steps: the tables, then the update panel.
        GameData.Instance.m_language = e_language.English;
        ConfigManagerLoadr tables = screen.Find<ConfigManagerLoadr>("main");
        // The language is set and the tables are parsed before the panel opens, because the notice
        // and the quality label checked below are expected in English.
        foreach (string table in new[] { "t_lang_soft", "t_lang", "t_lang_prefab" })
        {
            byte[] bytes = File.ReadAllBytes(RepositoryFile("content", "launcher", "text", table + ".tsv"));
            tables.parse_t_language(new TextAsset(new PackagedAsset("config/" + table, AssetKind.Text, bytes)));
        }

        SceneObject panel = OpenTheUpdatePanel(screen);

        Assert.Equal("Before you play, please read and accept the User Agreement and the Privacy Policy.", screen.Find<UILabel>(Root + "/user_agreement/notice/tishi").text);
        // While the gate is open the settings panel stays hidden; it appears only after the
        // agreement further down.
        Assert.Null(screen.Host.Scenes.FindByPath(Root + "/fbl"));

        screen.Click(Root + "/user_agreement/notice/agreement");
        Assert.StartsWith("User Agreement (sample text)", screen.Find<UILabel>(Root + "/user_agreement/document/view/text").text, StringComparison.Ordinal);
        screen.Click(Root + "/user_agreement/document/downpage");
        Assert.StartsWith("3. Keep your account", screen.Find<UILabel>(Root + "/user_agreement/document/view/text").text, StringComparison.Ordinal);
        // This button only closes the document and returns to the notice. The consent that gets
        // saved comes from the notice's own button, clicked next.
        screen.Click(Root + "/user_agreement/document/agree_content_btn");
        screen.Click(Root + "/user_agreement/notice/agree");

        Assert.Equal(1, screen.Host.Preferences.GetInt("user_agreement_isok"));
        Assert.Null(screen.Host.Scenes.FindByPath(Root + "/user_agreement"));
        // The settings panel gets one frame after the gate closes before its label is read.
        screen.Step();
        Assert.Equal("Ultra", screen.Find<UILabel>(Root + "/fbl/huazhi/text").text);

        screen.Click(Root + "/fbl/huazhi/hz_arrow");
        screen.Click(Root + "/fbl/huazhi/accoutn_list/xhz_1");
        screen.Click(Root + "/fbl/okgame");

        // The second field is the quality entry picked above, xhz_1, and the third is the
        // resolution, here the harness's 1280x720.
        Assert.Equal("1_1_1280x720_0", screen.Host.Preferences.GetString("_fenbianlv"));
        Assert.Null(screen.Host.Scenes.FindByPath(Root + "/fbl"));
        Assert.True(panel.ActiveInHierarchy);
    }

    [FontFact]
    public void A_player_who_agreed_before_sees_no_gate()
    {
        using var screen = new ScreenHarness();
        using UIFont font = KitFonts.Load(screen.Platform.Backend);
        screen.AddAsset("font/main", font);
        // The consent is stored before the scene loads, so the gate finds it whenever it first
        // looks.
        screen.Host.Preferences.SetInt("user_agreement_isok", 1);
        LoadTheLauncherScene(screen);
        OpenTheUpdatePanel(screen);

        Assert.Null(screen.Host.Scenes.FindByPath(Root + "/user_agreement"));
        Assert.NotNull(screen.Host.Scenes.FindByPath(Root + "/fbl"));
    }

    [FontFact]
    public void The_screens_sit_clear_of_the_update_panel_fade_out_under_a_prompt_and_leave_no_empty_list_behind()
    {
        using var screen = new ScreenHarness();
        using UIFont font = KitFonts.Load(screen.Platform.Backend);
        screen.AddAsset("font/main", font);
        LoadTheLauncherScene(screen);
        OpenTheUpdatePanel(screen);
        // World Y grows upwards, so the largest corner Y is the frame's top edge. Each screen's
        // lowest corner must lie above it.
        float updateTop = screen.Find<UISprite>(Root + "/ExtractUpdatePanel/Bottom/frame").worldCorners.Max(c => c.Y);
        SceneObject prompt = root_guil._instance!.tishi_dialog_box!;

        // The order matters: the gate shows first, and agreeing at the end of its pass is what
        // brings up the settings panel for the second.
        foreach (string shown in new[] { "user_agreement", "fbl" })
        {
            Assert.True(screen.Find<UISprite>(Root + "/" + shown + "/back").worldCorners.Min(c => c.Y) > updateTop, shown + " reaches into the update panel");

            // The prompt fades the screen to alpha 0 within one frame, and hiding it restores 1 in
            // the next. The screen stays active throughout, or the lookup of its panel would fail.
            root_guil._instance!.show_resource_single_dialog_box("prompt", null);
            screen.Step();
            Assert.Equal(0f, screen.Find<UIPanel>(Root + "/" + shown).alpha);
            prompt.SetActive(false);
            screen.Step();
            Assert.Equal(1f, screen.Find<UIPanel>(Root + "/" + shown).alpha);

            if (shown == "user_agreement")
            {
                screen.Click(Root + "/user_agreement/notice/agree");
                screen.Step();
            }
        }

        // Choosing a display hides only the list's grid; nothing of the list may stay on screen.
        screen.Click(Root + "/fbl/display/xsq_arrow");
        screen.Click(Root + "/fbl/display/accoutn_list/grid/xxsq_0");
        // The hidden grid is left out of this search, so a backing sprite or label still active
        // elsewhere in the list would be found here.
        Assert.Empty(screen.Find(Root + "/fbl/display/accoutn_list").GetComponentsInChildren<UIWidget>());
    }
}
