using System.Numerics;
using Engine.Hosting;

/// <summary>One pointer's state between its press and its release, in screen pixels (y down).</summary>
public sealed class MouseOrTouch
{
    public Vector2 pos;
    public Vector2 lastPos;
    public Vector2 delta;
    public Vector2 totalDelta;

    /// <summary>The object under the pointer now.</summary>
    public SceneObject? current;

    /// <summary>The object the press started on.</summary>
    public SceneObject? pressed;

    /// <summary>The object being dragged (the pressed one, once the drag started).</summary>
    public SceneObject? dragged;

    public bool dragStarted;
    public bool isPressed;
    public double pressTime;
    public SceneObject? lastClickObject;
    public double lastClickTime = double.NegativeInfinity;
}
