/*
 * Checks how UIToggle keeps, changes and announces its state, alone and in a group. Toggle builds
 * each toggle with two sprites and one callback into the shared Recorder, whose list of calls
 * shows what was announced and in which order. The properties are set before the first RunFrame,
 * because that frame starts the toggle and applies startsActive. Tests of later changes therefore
 * run a frame first, and clear the recorder where the start's own notification would get in the
 * way.
 */
using Engine.Hosting;
using Launcher.Tests.Support;

namespace Launcher.Tests.Kit.Behaviour;

public sealed class ToggleTests : IDisposable
{
    private readonly LauncherTestHost _t = new();
    private readonly UIAtlas _atlas = KitBuilder.Atlas();
    private readonly Recorder _rec;

    public ToggleTests()
    {
        _rec = KitBuilder.Add<Recorder>("recorder");
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The instant default makes state changes write the alphas directly; tests about fading pass
    /// false. Nothing is started here, so callers can still alter callbacks or properties before
    /// running a frame.
    /// </summary>
    private UIToggle Toggle(string name, int group = 0, bool startsActive = false, bool optionCanBeNone = false, bool instant = true)
    {
        UIToggle t = KitBuilder.Add<UIToggle>(name);
        t.group = group;
        t.startsActive = startsActive;
        t.optionCanBeNone = optionCanBeNone;
        t.instantTween = instant;
        t.activeSprite = KitBuilder.Sprite(_atlas, "red", t.Transform, 10, 10);
        t.inactiveSprite = KitBuilder.Sprite(_atlas, "blue", t.Transform, 10, 10);
        t.onChange.Add(new MethodBinding(_rec, nameof(Recorder.ToggleChanged)));
        return t;
    }

    /// <summary>
    /// Toggle a starts active, so each case begins at "100". Clearing the calls after the start
    /// frame leaves only what the test's own write causes.
    /// </summary>
    private UIToggle[] StartedGroup(bool optionCanBeNone)
    {
        UIToggle[] all = { Toggle("a", 2, startsActive: true, optionCanBeNone), Toggle("b", 2, false, optionCanBeNone), Toggle("c", 2, false, optionCanBeNone) };
        _t.Host.RunFrame();
        _rec.calls.Clear();
        return all;
    }

    /// <summary>
    /// In the third row b is switched on: a goes off first and is announced first, which gives
    /// "010". The fourth row writes true to a, which is already on, so nothing is announced.
    /// </summary>
    public static TheoryData<bool, int, bool, string, string[]> GroupCases => new()
    {
        // optionCanBeNone, toggle written, value written, states of a b c afterwards, notifications
        { false, 0, false, "100", Array.Empty<string>() },
        { true, 0, false, "000", new[] { "toggle a False" } },
        { false, 1, true, "010", new[] { "toggle a False", "toggle b True" } },
        { false, 0, true, "100", Array.Empty<string>() },
        { true, 2, true, "001", new[] { "toggle a False", "toggle c True" } },
    };

    [Theory]
    [MemberData(nameof(GroupCases))]
    public void Grouped_toggles_are_exclusive_and_may_be_emptied_only_when_allowed(bool optionCanBeNone, int index, bool value, string states, string[] notified)
    {
        UIToggle[] all = StartedGroup(optionCanBeNone);
        all[index].value = value;

        Assert.Equal(states, string.Concat(all.Select(t => t.value ? "1" : "0")));
        Assert.Equal(notified, _rec.calls);
        Assert.Null(UIToggle.current);
    }

    [Fact]
    public void Starting_applies_the_start_state_at_once_and_notifies_once()
    {
        UIToggle on = Toggle("on", startsActive: true, instant: false);
        UIToggle off = Toggle("off", startsActive: false, instant: false);
        _t.Host.RunFrame();

        Assert.Equal(new[] { "toggle on True", "toggle off False" }, _rec.calls);
        // A started toggle hides a sprite at alpha 0.01, not 0. The start skips the fade even with
        // instantTween false, so no TweenAlpha is attached.
        Assert.Equal((1f, 0.01f), (on.activeSprite!.alpha, on.inactiveSprite!.alpha));
        Assert.Equal((0.01f, 1f), (off.activeSprite!.alpha, off.inactiveSprite!.alpha));
        Assert.Null(on.activeSprite.Object.GetComponent<TweenAlpha>());
    }

    [Fact]
    public void Before_start_a_state_is_stored_and_the_sprites_go_fully_on_or_off()
    {
        UIToggle t = Toggle("t");
        t.value = true;
        Assert.True(t.startsActive);
        t.Set(false);
        Assert.False(t.startsActive);
        // Unlike after the start, the hidden sprite is at exactly 0 here, and no callback has run.
        Assert.Equal((0f, 1f), (t.activeSprite!.alpha, t.inactiveSprite!.alpha));
        Assert.Empty(_rec.calls);
    }

    [Fact]
    public void A_started_change_fades_the_sprites_over_fifteen_hundredths_of_a_second()
    {
        UIToggle t = Toggle("t", instant: false);
        _t.Host.RunFrame();
        t.value = true;

        TweenAlpha? fade = t.activeSprite!.Object.GetComponent<TweenAlpha>();
        Assert.NotNull(fade);
        Assert.Equal(0.15f, fade!.duration);
        Assert.Equal((0.01f, 1f), (fade.from, fade.to));
        // At 60 frames a second, 15 frames last 0.25 s, enough for the 0.15 s fade to end and
        // disable itself.
        _t.Host.RunFrames(15);
        Assert.Equal(1f, t.activeSprite.alpha, 5);
        Assert.Equal(0.01f, t.inactiveSprite!.alpha, 5);
        Assert.False(fade.Enabled);
    }

    [Fact]
    public void A_refusing_validator_keeps_the_state_silently()
    {
        UIToggle t = Toggle("t");
        _t.Host.RunFrame();
        _rec.calls.Clear();
        // The validator is handed the proposed state, so this one refuses true and would accept
        // false.
        t.validator = state => !state;
        t.value = true;
        Assert.False(t.value);
        Assert.Empty(_rec.calls);
    }

    [Fact]
    public void Without_callbacks_the_event_receiver_gets_the_new_state_by_name()
    {
        UIToggle t = Toggle("t");
        // The callback has to go before the first frame, since the start announces too: that is
        // where "message False" comes from.
        t.onChange.Clear();
        t.eventReceiver = _rec.Object;
        t.functionName = nameof(Recorder.OnToggleMessage);
        _t.Host.RunFrame();
        t.value = true;
        Assert.Equal(new[] { "message False", "message True" }, _rec.calls);
    }

    [Fact]
    public void A_click_flips_the_toggle()
    {
        UIToggle t = Toggle("t");
        _t.Host.RunFrame();
        UICamera.Notify(t.Object, "OnClick", null);
        Assert.True(t.value);
    }
}
