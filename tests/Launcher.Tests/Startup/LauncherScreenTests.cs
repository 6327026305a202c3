using Launcher.Tests.Kit.Support;

namespace Launcher.Tests.Startup;

/// <summary>The launcher's own scene as a player meets it when the configuration host cannot be reached.</summary>
public sealed class LauncherScreenTests
{
    private const string Confirm = LauncherScreen.Box + "/queding";
    private const string Cancel = LauncherScreen.Box + "/cancle";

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
    public void BothButtonsAnswerThroughTheKitsCameraAndTheFetchStartsAgain()
    {
        using var s = new LauncherScreen(2);
        s.WaitForPrompt();

        // Held down, the button shows its pressed look.
        System.Numerics.Vector2 at = s.Screen.ScreenPointOf(Confirm);
        s.Screen.Platform.Input.InjectPointerMove(at.X, at.Y);
        s.Screen.Platform.Input.InjectPointerDown(at.X, at.Y);
        s.Screen.Step();
        Assert.Equal("button_pressed", s.Screen.Find<UISprite>(Confirm).spriteName);
        s.Screen.Platform.Input.InjectPointerUp(at.X, at.Y);
        s.Screen.Step();

        Assert.False(s.PromptShown);
        Assert.Equal("button", s.Screen.Find<root_guil>("main/GUI").tishi_dialog_box!.Find("queding")!.GetComponent<UISprite>()!.spriteName);
        s.WaitForPrompt();
        s.Screen.Click(Cancel);

        Assert.False(s.PromptShown);
        s.WaitForPrompt();
        Assert.True(s.PromptShown);
    }
}
