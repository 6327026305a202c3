using System.Numerics;
using Launcher.Tests.Kit.Support;

namespace Launcher.Tests.Startup;

/// <summary>A first start against the demo server: the update runs under the start screens, the game waits for them.</summary>
public sealed class FirstStartTests
{
    private const string Agree = DemoLauncherScreen.Gate + "/notice/agree";
    private const string Decline = DemoLauncherScreen.Gate + "/notice/quit";
    private const string Start = DemoLauncherScreen.Settings + "/okgame";

    [FontFact]
    public void The_game_is_entered_only_after_the_gate_is_agreed_and_the_settings_started_and_then_nothing_of_the_gate_takes_a_click()
    {
        using var s = new DemoLauncherScreen();
        s.RunUntil(() => s.Shown(DemoLauncherScreen.Gate), "the agreement gate over the update panel");
        Vector2 declineAt = s.Screen.ScreenPointOf(Decline);

        // The update finishes underneath the gate and then waits, saying so.
        s.RunUntil(() => s.Flow.m_desc!.text == "The update is complete.", "the update finishing under the gate");
        s.Screen.Step(120);
        Assert.False(s.InGame, "the game was entered before the player agreed");
        Assert.True(s.Shown(DemoLauncherScreen.Gate));
        Assert.Equal("The update is complete.", s.Flow.m_desc!.text);

        s.Screen.Click(Agree);
        s.Screen.Step(120);
        Assert.False(s.InGame, "the game was entered before the settings were started");
        Assert.True(s.Shown(DemoLauncherScreen.Settings));

        s.Screen.Click(Start);
        s.RunUntil(() => s.InGame, "the game's scene after the settings' start");
        s.Screen.Step(30);

        // Where "Decline" was: the gate stays closed and the launcher goes on (the game's own row may take the click).
        s.Screen.Platform.Input.InjectPointerMove(declineAt.X, declineAt.Y);
        s.Screen.Platform.Input.InjectPointerDown(declineAt.X, declineAt.Y);
        s.Screen.Step();
        s.Screen.Platform.Input.InjectPointerUp(declineAt.X, declineAt.Y);
        s.Screen.Step(60);

        Assert.False(s.Screen.Host.IsQuitting, "a click where Decline was set the launcher quitting");
        Assert.False(s.Shown(DemoLauncherScreen.Gate));
        Assert.False(s.Shown(DemoLauncherScreen.Settings));
        Assert.True(s.InGame);
        Assert.Equal(1, s.Screen.Host.Preferences.GetInt("user_agreement_isok"));
    }
}
