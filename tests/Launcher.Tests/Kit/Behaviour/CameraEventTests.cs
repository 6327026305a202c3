/*
 * Checks how UICamera finds the object under the pointer and which events it delivers to which
 * object. Tests place buttons, add a Recorder to those whose events matter, run a frame so that
 * new objects and depths take effect, and then drive the pointer through InputScene. Some call
 * Raycast directly to test hits without events. Others compare the full list of recorded calls, so
 * the order of events counts as well as their presence. The last two tests call Notify without any
 * pointer.
 */
using Engine.Hosting;
using Engine.Input;

namespace Launcher.Tests.Kit.Behaviour;

public sealed class CameraEventTests : IDisposable
{
    private readonly InputScene _s = new();

    public void Dispose() => _s.Dispose();

    private Recorder RecorderOn(UIWidget w) => w.Object.AddComponent<Recorder>()!;

    [Theory]
    [InlineData(1, 5, 0, 0, "top")]
    [InlineData(5, 1, 0, 0, "bottom")]
    [InlineData(9, 1, 0, 2, "top")]     // a deeper panel wins over any widget depth below it
    [InlineData(3, 3, 0, 0, "top")]     // equal depths: the later object
    public void The_topmost_collider_gets_the_click(int bottomDepth, int topDepth, int bottomPanel, int topPanel, string expected)
    {
        UIPanel second = KitBuilder.Add<UIPanel>("second");
        _s.Panel.depth = bottomPanel;
        second.depth = topPanel;
        Recorder bottom = RecorderOn(_s.Button("bottom", 0f, 0f, depth: bottomDepth));
        Recorder top = RecorderOn(_s.Button("top", 20f, 0f, depth: topDepth, parent: second.Transform));
        _s.Host.RunFrame();
        // The buttons are centred at x 0 and x 20, so x 10 lies on both and depth has to decide.
        // The two checks below also make sure that the losing button gets no click.
        _s.Click(10f, 0f);

        Assert.Equal(expected == "top", top.calls.Contains("OnClick"));
        Assert.Equal(expected == "bottom", bottom.calls.Contains("OnClick"));
    }

    [Fact]
    public void Disabled_colliders_inactive_objects_and_clipped_points_are_not_hit()
    {
        UIWidget off = _s.Button("off", 0f, 0f);
        off.Object.GetComponent<BoxCollider>()!.Enabled = false;
        UIWidget hidden = _s.Button("hidden", 200f, 0f);
        hidden.Object.SetActive(false);
        UIPanel clip = KitBuilder.Add<UIPanel>("clip");
        clip.clipping = UIPanel.Clipping.SoftClip;
        // The region is given as centre and size, so it spans x -350 to -250. The button spans
        // -410 to -310: x -390 is on the button but clipped away, while x -340 is inside both and
        // hits.
        clip.baseClipRegion = new System.Numerics.Vector4(-300f, 0f, 100f, 100f);
        UIWidget clipped = _s.Button("clipped", -360f, 0f, width: 100, parent: clip.Transform);
        _s.Host.RunFrame();

        Assert.Null(_s.Camera.Raycast(InputScene.Screen(0f, 0f)));
        Assert.Null(_s.Camera.Raycast(InputScene.Screen(200f, 0f)));
        Assert.Null(_s.Camera.Raycast(InputScene.Screen(-390f, 0f)));
        Assert.Same(clipped.Object, _s.Camera.Raycast(InputScene.Screen(-340f, 0f)));
    }

    [Fact]
    public void Hits_follow_what_is_drawn_through_nested_clipping_and_unclipped_panels()
    {
        // An outer view clips to x -350..-250; an inner one inside it clips more loosely, to x -400..-200.
        UIPanel outer = KitBuilder.Add<UIPanel>("outer");
        outer.clipping = UIPanel.Clipping.SoftClip;
        outer.baseClipRegion = new System.Numerics.Vector4(-300f, 0f, 100f, 100f);
        UIPanel inner = KitBuilder.Add<UIPanel>("inner", outer.Transform);
        inner.clipping = UIPanel.Clipping.SoftClip;
        inner.baseClipRegion = new System.Numerics.Vector4(-300f, 0f, 200f, 100f);
        UIWidget nested = _s.Button("nested", -300f, 0f, width: 200, parent: inner.Transform);

        // A panel that constrains but does not clip draws its widget outside its region.
        UIPanel loose = KitBuilder.Add<UIPanel>("loose");
        loose.clipping = UIPanel.Clipping.ConstrainButDontClip;
        loose.baseClipRegion = new System.Numerics.Vector4(300f, 0f, 20f, 20f);
        UIWidget unclipped = _s.Button("unclipped", 300f, 0f, width: 100, parent: loose.Transform);
        _s.Host.RunFrame();

        Assert.Same(nested.Object, _s.Camera.Raycast(InputScene.Screen(-300f, 0f)));
        // x -380 lies on the button and within the inner region, but outside the outer one. The
        // miss shows that the regions of enclosing panels count too.
        Assert.Null(_s.Camera.Raycast(InputScene.Screen(-380f, 0f)));
        // The region of this panel spans only x 290 to 310 and the button 250 to 350. x 340 still
        // hits, because a panel that does not clip must not limit hits either.
        Assert.Same(unclipped.Object, _s.Camera.Raycast(InputScene.Screen(340f, 0f)));
    }

    [Fact]
    public void A_drag_goes_to_the_pressed_object_and_drops_on_the_one_under_the_pointer()
    {
        Recorder a = RecorderOn(_s.Button("a", 0f, 0f));
        Recorder b = RecorderOn(_s.Button("b", 200f, 0f));
        _s.Host.RunFrame();
        _s.Move(0f, 0f);
        _s.Down(0f, 0f);
        _s.Move(2f, 0f);      // under the drag threshold
        // The move to x 2 records nothing. This one passes the threshold and gives both "drag
        // start" and "drag", and the next gives the second "drag".
        _s.Move(60f, 0f);
        _s.Move(200f, 0f);
        _s.Up(200f, 0f);

        // The pressed object keeps the hover during the drag: b gets "hover True" only after the
        // drop, even though the pointer reached it earlier. The release happens away from a, so no
        // click is recorded.
        Assert.Equal(new[] { "hover True", "press True", "drag start", "drag", "drag", "drag end", "press False", "hover False" }, a.calls);
        Assert.Equal(new[] { "drop a", "hover True" }, b.calls);
    }

    [Fact]
    public void Wheel_turns_go_to_the_hovered_object_and_keys_to_the_selected_one()
    {
        Recorder a = RecorderOn(_s.Button("a", 0f, 0f));
        _s.Host.RunFrame();
        // The click selects a and leaves the pointer over it, which makes it the receiver of both
        // the key and the wheel. Its own events are cleared so that the check sees just the
        // injected input.
        _s.Click(0f, 0f);
        a.calls.Clear();
        _s.Input.InjectWheel(0f, 1f);
        _s.Input.InjectKey(Key.Enter, down: true);
        _s.Host.RunFrame();
        Assert.Equal(new[] { "scroll 1", "key Enter" }, a.calls);
    }

    [Fact]
    public void Resting_on_an_object_for_a_second_asks_for_its_tooltip_until_the_pointer_leaves()
    {
        Recorder a = RecorderOn(_s.Button("a", 0f, 0f));
        _s.Host.RunFrame();
        _s.Move(0f, 0f);
        // The two checks, after 55 and after 65 frames, sit on either side of the one second
        // delay, so the test does not depend on the exact frame in which the tooltip appears.
        _s.Host.RunFrames(55);
        Assert.Equal(new[] { "hover True" }, a.calls);
        _s.Host.RunFrames(10);
        Assert.Equal(new[] { "hover True", "tooltip True" }, a.calls);
        _s.Move(300f, 0f);
        Assert.Equal(new[] { "hover True", "tooltip True", "tooltip False", "hover False" }, a.calls);
    }

    [Fact]
    public void Notify_needs_no_receiver_skips_inactive_objects_and_copies_to_the_generic_handler()
    {
        var plain = new SceneObject("plain");
        UICamera.Notify(plain, "OnClick", null);
        Recorder copy = KitBuilder.Add<Recorder>("generic");
        UICamera.genericEventHandler = copy.Object;
        Recorder target = KitBuilder.Add<Recorder>("target");
        UICamera.Notify(target.Object, "OnPress", true);
        // An inactive target must get nothing, and the generic handler must not get a copy either,
        // which is why both lists end with the first press.
        target.Object.SetActive(false);
        UICamera.Notify(target.Object, "OnPress", false);

        Assert.Equal(new[] { "press True" }, target.calls);
        Assert.Equal(new[] { "press True" }, copy.calls);
        Assert.Empty(_s.Test.Errors);
    }

    [Fact]
    public void Deliveries_nest_at_most_eleven_deep()
    {
        Echo echo = KitBuilder.Add<Echo>("echo");
        UICamera.Notify(echo.Object, "OnEcho", null);
        Assert.Equal(11, echo.count);
        // The nesting counter must be back at zero once the calls have unwound, or later
        // deliveries would start with part of the depth already used up.
        Assert.Equal(0, UICamera.mNotifying);
    }

    /// <summary>
    /// Each delivery triggers the next from inside the handler, so without the depth limit in
    /// Notify this would recurse until the stack overflows.
    /// </summary>
    public sealed class Echo : Engine.Hosting.Behaviour
    {
        public int count;

        public void OnEcho()
        {
            count++;
            UICamera.Notify(Object, "OnEcho", null);
        }
    }
}
