/*
 * Runs the shipped scene with its server addresses refusing connections and checks what the player
 * sees and can do. LauncherScreen loads the scene with a saved text language, and WaitForPrompt
 * runs frames until the unreachable-server prompt is up; the tests then read labels and sprites by
 * scene path or press buttons through injected input. The progress bar test steps frame by frame
 * from the very first one instead, and the reference test needs no prompt at all.
 */
using Engine.Hosting;
using Launcher.Tests.Kit.Support;
using Launcher.Tests.Support;

namespace Launcher.Tests.Startup;

/// <summary>The launcher's own scene as a player meets it when the configuration host cannot be reached.</summary>
public sealed class LauncherScreenTests
{
    private const string Confirm = LauncherScreen.Box + "/queding";
    private const string Cancel = LauncherScreen.Box + "/cancle";

    /// <summary>
    /// Text language 0 reads Chinese and 2 English; the one number decides the status line, the
    /// prompt and its button, and each has its own reference picture.
    /// </summary>
    [FontTheory]
    [InlineData(0, "launcher-unreachable-zh", "正在连接服务器…", "无法连接服务器，请检查网络后重试。", "确定")]
    [InlineData(2, "launcher-unreachable-en", "Connecting to the server…", "The server cannot be reached. Check your network and try again.", "OK")]
    public void TheUpdatePanelAndItsPromptSpeakTheSavedAccountsLanguage(int textLanguage, string reference, string status, string message, string ok)
    {
        using var s = new LauncherScreen(textLanguage);

        s.WaitForPrompt();

        Assert.Equal(status, s.Flow.m_desc!.text);
        Assert.Equal(message, s.Screen.Find<UILabel>(LauncherScreen.Box + "/text").text);
        Assert.Equal(ok, s.Screen.Find<UILabel>(Confirm + "/Label").text);
        Assert.False(s.Screen.Find<root_guil>("main/GUI").m_wait!.Find("effect")!.ActiveInHierarchy, "the spinner is hidden while the prompt asks");
        s.Screen.AssertLooksLike(reference, maxShare: 0.002);
    }

    [FontFact]
    public void TheProgressBarShowsItsValueFromTheFirstFrameThePanelIsDrawn()
    {
        // The first frame is left to the loop below, which would otherwise miss the earliest
        // moment a wrong value could show.
        using var s = new LauncherScreen(2, runFirstFrame: false);
        string bar = LauncherScreen.Panel + "/Bottom/m_slider";
        int drawn = 0;

        for (int frame = 0; frame < 8; frame++)
        {
            s.Screen.Step();
            // Until the panel is shown the path finds nothing, and such frames are not counted.
            if (s.Screen.Host.Scenes.FindByPath(bar) is not { } slider)
            {
                continue;
            }

            // The bar starts a frame after the panel is shown; the frame between is drawn all the same.
            drawn++;
            float value = slider.GetComponent<UISlider>()!.value;
            UISprite fill = slider.Find("fill")!.GetComponent<UISprite>()!;
            // A disabled fill draws nothing and counts as 0, whatever region it still holds.
            float shown = fill.IsActiveAndEnabled ? fill.drawRegion.Z : 0f;
            Assert.True(value == 0f && shown == 0f, $"frame {frame}: the bar holds {value} and its fill shows {shown}");
        }

        // Without this the loop would pass if the bar never appeared; three of the eight frames
        // must have had it.
        Assert.True(drawn >= 3, "the update panel is shown within the first frames");
    }

    [FontFact]
    public void TheSceneDocumentSetsEveryReferenceItsComponentsNeed()
    {
        using var s = new LauncherScreen(2);
        ScreenHarness screen = s.Screen;
        GameManagerL manager = screen.Find<GameManagerL>("main");
        root_guil ui = screen.Find<root_guil>("main/GUI");
        tishi_box box = ui.tishi_dialog_box!.GetComponent<tishi_box>()!;
        SceneObject panel = manager.updatego!;

        Assert.Equal(LauncherScreen.Panel, Util.GetPrepath(panel.Transform).TrimEnd('/'));
        Assert.Same(screen.Find<ConfigManagerLoadr>("main"), manager.ConfigManager);
        Assert.Same(screen.Find<ResourcesManagerL>("main"), manager.ResourcesManager);
        Assert.Same(manager.ResourcesManager, ui.ResManager);
        Assert.Equal(["text", "Label", "Label", "close"], new[] { box.text!.Name, box.okbutton!.Name, box.cancelbutton!.Name, box.m_closebutton!.Name });
        // Both button labels are named Label, so only their parents tell confirm from cancel and
        // would show the two references swapped.
        Assert.Equal(["queding", "cancle"], new[] { box.okbutton.Transform.Parent!.Object.Name, box.cancelbutton.Transform.Parent!.Object.Name });
        foreach (string button in new[] { "queding", "cancle", "close" })
        {
            UIButtonMessage message = ui.tishi_dialog_box.Find(button)!.GetComponent<UIButtonMessage>()!;
            // Each button has to send click to the box object itself, whose handler tells them
            // apart by name.
            Assert.Equal(("click", ui.tishi_dialog_box), (message.functionName, message.target));
        }

        HotUpdate flow = panel.GetComponent<HotUpdate>()!;
        Assert.Same(screen.Find<FunctionManagerL>("main"), flow.functionManager);
        Assert.All(new UIWidget?[] { flow.m_desc, flow.m_value, flow.m_speed, flow.m_version }, Assert.NotNull);
        Assert.All(new[] { "thumb", "icon/sprite3", "icon/sprite4" }, child => Assert.NotNull(flow.m_slider!.Object.Find(child)));
        Assert.NotNull(panel.Find("Bottom"));
        Assert.NotNull(screen.Find<UICamera>("main/GUI/UICamera"));
        Assert.NotNull(screen.Find<MtaK4vL>("main"));
        Assert.NotNull(Channelselect._instance);
        Assert.Equal((Channel.INNERWEB, 76), (Channelselect.Instance.channel, Channelselect.Instance.mResVer));
        Assert.NotNull(screen.Find<DebugHelperL>("DebugHelperL"));
    }

    [FontFact]
    public void BothButtonsAnswerThroughTheKitsCameraAndTheFetchStartsAgain()
    {
        using var s = new LauncherScreen(2);
        s.WaitForPrompt();

        // Held down, the button shows its pressed look.
        System.Numerics.Vector2 at = s.Screen.ScreenPointOf(Confirm);
        // Move, press and release are injected singly because the pressed look exists only between
        // press and release.
        s.Screen.Platform.Input.InjectPointerMove(at.X, at.Y);
        s.Screen.Platform.Input.InjectPointerDown(at.X, at.Y);
        s.Screen.Step();
        Assert.Equal("button_pressed", s.Screen.Find<UISprite>(Confirm).spriteName);
        s.Screen.Platform.Input.InjectPointerUp(at.X, at.Y);
        s.Screen.Step();

        Assert.False(s.PromptShown);
        // The box is hidden by now and its path no longer resolves, so the button is reached
        // through the field that keeps the box.
        Assert.Equal("button", s.Screen.Find<root_guil>("main/GUI").tishi_dialog_box!.Find("queding")!.GetComponent<UISprite>()!.spriteName);
        // A refused fetch ends in this prompt, so its return shows that the click started another
        // round of tries; Cancel leads to the same.
        s.WaitForPrompt();
        s.Screen.Click(Cancel);

        Assert.False(s.PromptShown);
        s.WaitForPrompt();
        Assert.True(s.PromptShown);
    }
}
