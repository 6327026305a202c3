/*
 * Checks which camera events reach an object while a tutorial guide is set, along with the
 * popup-list redirect and the button sound. A Recorder on the receiving object lists what arrives,
 * and GameModule plays the game's side, with a guide flag, an answer to action_continue and
 * counters. Most tests build their buttons, run one frame, set the guide name on UICamera and then
 * inject pointer input. The popup test needs no pointer and calls UICamera.Notify directly.
 */
using Engine.Hosting;
using Launcher.Tests.Kit.Behaviour;
using Launcher.Tests.Kit.Support;

namespace Launcher.Tests.Kit.Hooks;

/// <summary>The game's tutorial gate on the camera's deliveries, the popup-list redirect and the button sound.</summary>
public sealed class GuideTests : IDisposable
{
    private readonly InputScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// The recorder sits on the button's own object, so it logs the events the camera delivers to
    /// that button.
    /// </summary>
    private Recorder ButtonWithRecorder(string name, float x)
    {
        Recorder r = _s.Button(name, x, 0f).Object.AddComponent<Recorder>()!;
        return r;
    }

    /// <summary>The game module with a guide running, and a recording button "B" at the centre, past its first frame.</summary>
    private Recorder GuideAndButton()
    {
        GameModule.Load();
        GameModule.AddGameMain(guide: true);
        Recorder b = ButtonWithRecorder("B", 0f);
        _s.Host.RunFrame();
        return b;
    }

    /// <summary>
    /// For the guided button the guide flag is looked at before the game is asked: with the flag
    /// off, action_continue is not called and the click is dropped. In the second row the game is
    /// asked once and refuses. An object with another name is dropped without asking, and
    /// skip_guide passes whatever the flag or the answer.
    /// </summary>
    public static TheoryData<string, bool, bool, string[], int> ClickGuideCases => new()
    {
        // clicked, guide flag, action_continue answer, what the clicked object gets, action_continue calls
        { "B", true, true, new[] { "OnClick" }, 1 },
        { "B", true, false, Array.Empty<string>(), 1 },
        { "B", false, true, Array.Empty<string>(), 0 },
        { "other", true, true, Array.Empty<string>(), 0 },
        { "skip_guide", true, false, new[] { "OnClick" }, 0 },
        { "skip_guide", false, false, new[] { "OnClick" }, 0 },
    };

    [Theory]
    [MemberData(nameof(ClickGuideCases))]
    public void A_click_guide_lets_through_only_the_guided_button_when_the_game_agrees_and_skip_guide(
        string clicked, bool guide, bool answer, string[] expected, int continueCalls)
    {
        GameModule.Load();
        GameModule.AddGameMain(guide);
        GameModule.ContinueAnswer = answer;
        Recorder r = ButtonWithRecorder(clicked, 0f);
        _s.Host.RunFrame();
        // The guide always names "B" while the clicked object varies. The expected lists hold no
        // hover or press entries, because a click guide holds those back even from objects whose
        // click passes.
        UICamera.m_button = "B";

        _s.Click(0f, 0f);

        Assert.Equal(expected, r.calls);
        Assert.Equal(continueCalls, GameModule.ContinueCalls);
    }

    [Fact]
    public void While_a_click_guide_runs_presses_hovers_and_scrolls_reach_nothing()
    {
        Recorder b = GuideAndButton();
        UICamera.m_button = "B";

        _s.Move(0f, 0f);
        _s.Down(0f, 0f);
        _s.Up(0f, 0f);
        _s.Input.InjectWheel(0f, 1f);
        _s.Host.RunFrame();

        // The press and release at one spot make a click, which the guide allows for "B"; the
        // hover, the press states and the wheel leave no entry.
        Assert.Equal(new[] { "OnClick" }, b.calls);
    }

    [Fact]
    public void While_a_drag_guide_runs_other_events_pass_and_clicks_still_need_the_guide()
    {
        Recorder b = GuideAndButton();
        // Only the drag name is set, not m_button. Hover and press therefore pass, but the click
        // matches no guided button and is dropped.
        UICamera.m_drag_start_name = "item";

        _s.Click(0f, 0f);

        Assert.Equal(new[] { "hover True", "press True", "press False" }, b.calls);
    }

    [Fact]
    public void Without_the_game_module_a_guide_name_drops_every_click_but_skip_guide()
    {
        Recorder b = ButtonWithRecorder("B", 0f);
        Recorder skip = ButtonWithRecorder("skip_guide", 200f);
        _s.Host.RunFrame();
        // The module is not loaded here, so nobody can agree to the click on "B". It is dropped
        // without an error, and skip_guide still passes.
        UICamera.m_button = "B";

        _s.Click(0f, 0f);
        _s.Click(200f, 0f);

        Assert.Empty(b.calls);
        Assert.Equal(new[] { "OnClick" }, skip.calls);
        Assert.Empty(_s.Test.Errors);
    }

    [Theory]
    [InlineData(UICamera.ControlScheme.Controller, true, "list")]
    [InlineData(UICamera.ControlScheme.Mouse, true, "opener")]
    [InlineData(UICamera.ControlScheme.Controller, false, "opener")]
    public void A_controller_drives_the_open_popup_list_instead_of_its_source(UICamera.ControlScheme scheme, bool open, string receiver)
    {
        Recorder opener = KitBuilder.Add<Recorder>("opener");
        UIPopupList list = KitBuilder.Add<UIPopupList>("list");
        Recorder listRecorder = list.Object.AddComponent<Recorder>()!;
        // The selection has to be set before Show, because the list takes the selected object as
        // its source.
        UICamera.selectedObject = opener.Object;
        list.Show();
        if (!open)
        {
            list.Close();
        }

        UICamera.currentScheme = scheme;
        // The key is addressed to the opener in each case. It goes to the list only if the list is
        // open and the scheme is Controller; closing the list is enough to send it back to the
        // opener.
        UICamera.Notify(opener.Object, "OnKey", Engine.Input.Key.Enter);

        Assert.Equal(open, UIPopupList.isOpen);
        Assert.Same(opener.Object, list.source);
        Assert.Equal(receiver == "list" ? new[] { "key Enter" } : Array.Empty<string>(), listRecorder.calls);
        Assert.Equal(receiver == "opener" ? new[] { "key Enter" } : Array.Empty<string>(), opener.calls);
    }

    /// <summary>
    /// An empty function name sends no message and so plays no sound. Without the module the
    /// message still arrives and no error is logged.
    /// </summary>
    [Theory]
    [InlineData(true, "click", 1)]
    [InlineData(true, "", 0)]
    [InlineData(false, "click", 0)]
    public void A_button_message_plays_the_game_sound_before_each_message(bool module, string functionName, int sounds)
    {
        if (module)
        {
            GameModule.Load();
        }

        Recorder handler = KitBuilder.Add<Recorder>("handler");
        UIButtonMessage m = _s.Button("okgame", 0f, 0f).Object.AddComponent<UIButtonMessage>()!;
        m.target = handler.Object;
        m.functionName = functionName;
        _s.Host.RunFrame();

        _s.Click(0f, 0f);

        Assert.Equal(functionName == "" ? Array.Empty<string>() : new[] { "click okgame" }, handler.calls);
        // The sound counter belongs to the module, so it is read only when the module was loaded.
        if (module)
        {
            Assert.Equal(sounds, GameModule.SoundsPlayed);
        }

        Assert.Empty(_s.Test.Errors);
    }
}
