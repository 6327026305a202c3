/*
 * Turns callbacks into short strings in one list, so a test can compare both their order and their
 * content. Public handlers can be bound by name through MethodBinding; the private ones can be
 * reached from other classes only by reflection.
 */
using System.Numerics;
using Engine.Hosting;

namespace Launcher.Tests.Kit.Behaviour;

/// <summary>Handlers that scenes would bind, recording what reached them and which component was current.</summary>
public sealed class Recorder : Engine.Hosting.Behaviour
{
    public readonly List<string> calls = new();

    public void click(SceneObject obj) => calls.Add("click " + obj.Name);

    /// <summary>
    /// With no current bar both parts are empty, which leaves "bar" and two spaces; the
    /// nested-write test expects exactly that. The value is read through the stepped getter, and
    /// the fixed culture and three decimals keep 0.6 as "0.6" on any machine.
    /// </summary>
    public void BarChanged() => calls.Add("bar " + UIProgressBar.current?.Name + " " + UIProgressBar.current?.value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture));

    public void ToggleChanged() => calls.Add("toggle " + UIToggle.current?.Name + " " + UIToggle.current?.value);

    public void Finished() => calls.Add("finished " + UITweener.current?.GetType().Name);

    public void OnToggleMessage(bool state) => calls.Add("message " + state);

    public void OnTweenDone(UITweener tween) => calls.Add("done " + tween.GetType().Name);

    private void OnPress(bool pressed) => calls.Add("press " + pressed);

    private void OnClick() => calls.Add("OnClick");

    private void OnDoubleClick() => calls.Add("OnDoubleClick");

    private void OnHover(bool over) => calls.Add("hover " + over);

    private void OnDragStart() => calls.Add("drag start");

    private void OnDrag(Vector2 delta) => calls.Add("drag");

    private void OnDragEnd() => calls.Add("drag end");

    private void OnDrop(SceneObject dragged) => calls.Add("drop " + dragged.Name);

    private void OnScroll(float delta) => calls.Add("scroll " + delta);

    private void OnKey(Engine.Input.Key key) => calls.Add("key " + key);

    private void OnTooltip(bool show) => calls.Add("tooltip " + show);
}
