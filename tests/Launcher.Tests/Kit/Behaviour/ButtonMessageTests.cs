/*
 * Checks UIButtonMessage, which turns pointer events on a button into a named method call on a
 * target object. The constructor creates a Recorder as the usual target, and Bind attaches the
 * sender to a button and points it at Recorder.click. Tests then move or click the pointer through
 * InputScene and read the recorded calls. Bind runs a frame before returning, so the button is
 * ready for input by then.
 */
using Engine.Hosting;

namespace Launcher.Tests.Kit.Behaviour;

public sealed class ButtonMessageTests : IDisposable
{
    private readonly InputScene _s = new();
    private readonly Recorder _handler;

    public ButtonMessageTests()
    {
        _handler = KitBuilder.Add<Recorder>("main");
        _s.Host.RunFrame();
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// A null target is replaced by the shared handler, so a test that wants no target has to clear
    /// the field after binding.
    /// </summary>
    private UIButtonMessage Bind(UIWidget button, UIButtonMessage.Trigger trigger = UIButtonMessage.Trigger.OnClick, SceneObject? target = null)
    {
        UIButtonMessage m = button.Object.AddComponent<UIButtonMessage>()!;
        m.target = target ?? _handler.Object;
        m.functionName = nameof(Recorder.click);
        m.trigger = trigger;
        _s.Host.RunFrame();
        return m;
    }

    [Fact]
    public void A_click_reaches_the_bound_handler_with_the_clicked_object()
    {
        Bind(_s.Button("okgame", 0f, 0f));
        // The point is off the button's centre on purpose: a hit anywhere on the button must
        // count, and the handler receives the button's object, whose name ends up in the record.
        _s.Click(10f, 5f);
        Assert.Equal(new[] { "click okgame" }, _handler.calls);
        Assert.Empty(_s.Test.Errors);
    }

    [Fact]
    public void A_click_elsewhere_or_on_a_disabled_sender_sends_nothing()
    {
        UIButtonMessage m = Bind(_s.Button("okgame", 0f, 0f));
        _s.Click(300f, 0f);
        m.Enabled = false;
        _s.Click(0f, 0f);
        Assert.Empty(_handler.calls);
    }

    /// <summary>
    /// The last step is a whole click with its own press and release, so OnClick and OnRelease fire
    /// in "release" and again in "second", and OnPress in "press" and "second". OnDoubleClick fires
    /// only in "second".
    /// </summary>
    [Theory]
    [InlineData(UIButtonMessage.Trigger.OnClick, "release second")]
    [InlineData(UIButtonMessage.Trigger.OnPress, "press second")]
    [InlineData(UIButtonMessage.Trigger.OnRelease, "release second")]
    [InlineData(UIButtonMessage.Trigger.OnDoubleClick, "second")]
    [InlineData(UIButtonMessage.Trigger.OnMouseOver, "over")]
    [InlineData(UIButtonMessage.Trigger.OnMouseOut, "out")]
    public void Each_trigger_sends_at_its_own_moment(UIButtonMessage.Trigger trigger, string moments)
    {
        Bind(_s.Button("b", 0f, 0f), trigger);
        var seen = new List<string>();
        void Step(string name, Action act)
        {
            // Comparing the count before and after lists a step once, however many calls it
            // causes.
            int before = _handler.calls.Count;
            act();
            if (_handler.calls.Count > before)
            {
                seen.Add(name);
            }
        }

        // Hover in, press, release (the first click), a second click within the interval, hover out.
        Step("over", () => _s.Move(0f, 0f));
        Step("press", () => _s.Down(0f, 0f));
        Step("release", () => _s.Up(0f, 0f));
        Step("second", () => _s.Click(0f, 0f));
        Step("out", () => _s.Move(400f, 0f));

        Assert.Equal(moments.Split(' '), seen);
    }

    [Fact]
    public void Including_children_sends_to_the_target_and_everything_below_it()
    {
        Recorder child = KitBuilder.Add<Recorder>("child", _handler.Transform);
        Recorder grandchild = KitBuilder.Add<Recorder>("grandchild", child.Transform);
        UIButtonMessage m = Bind(_s.Button("b", 0f, 0f));
        // Setting the flag after Bind is enough, since it is in effect at the moment the click is
        // sent.
        m.includeChildren = true;
        _s.Click(0f, 0f);

        Assert.Equal(new[] { "click b" }, _handler.calls);
        Assert.Equal(new[] { "click b" }, child.calls);
        Assert.Equal(new[] { "click b" }, grandchild.calls);
    }

    [Fact]
    public void Without_a_target_the_sender_messages_its_own_object()
    {
        UIWidget b = _s.Button("self", 0f, 0f);
        Recorder own = b.Object.AddComponent<Recorder>()!;
        UIButtonMessage m = Bind(b);
        // Bind has filled in the shared handler, so it is removed here. After the click the sender
        // must have stored its own object as the target.
        m.target = null;
        _s.Click(0f, 0f);
        // Contains is used because a Recorder on the button itself also records the pointer events
        // that the button receives.
        Assert.Contains("click self", own.calls);
        Assert.Same(b.Object, m.target);
    }

    [Fact]
    public void An_empty_function_name_sends_nothing()
    {
        UIButtonMessage m = Bind(_s.Button("b", 0f, 0f));
        m.functionName = "";
        _s.Click(0f, 0f);
        Assert.Empty(_handler.calls);
    }
}
