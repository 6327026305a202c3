/*
 * Turns pointer positions and arrow keys into the slider's value. OnPress and OnDrag hand the
 * current touch to MoveToScreen, which converts it from screen to world to the widget's local
 * space. OnKey maps arrows to unit deltas for OnPan, which moves the value by one step. Presses on
 * a separate background object arrive through the UISliderHandle that OnStartBar adds.
 */
using System.Numerics;
using Engine.Hosting;

/// <summary>A progress bar the user sets: pressing or dragging on its object moves the value to the pointer, arrow keys step it.</summary>
public class UISlider : UIProgressBar
{
    /// <summary>Stored settings of older sliders would be carried over here; this kit stores none.</summary>
    protected override void Upgrade()
    {
    }

    /// <summary>A slider without its own collider takes presses through its background's collider.</summary>
    protected override void OnStartBar()
    {
        // A background that already has a handle is skipped, so a handle set up beforehand keeps
        // its slider.
        if (Object.GetComponent<BoxCollider>() is null && mBG is not null && mBG.IsAlive
            && mBG.Object != Object && mBG.Object.GetComponent<UISliderHandle>() is null)
        {
            UISliderHandle? handle = mBG.Object.AddComponent<UISliderHandle>();
            if (handle is not null)
            {
                handle.slider = this;
            }
        }
    }

    public override void OnPan(Vector2 delta)
    {
        if (!Enabled)
        {
            return;
        }

        float axis = isHorizontal ? delta.X : delta.Y;
        if (axis == 0f)
        {
            return;
        }

        // Five steps have four gaps, so each move is 0.25; with 0 or 1 steps the move is an eighth
        // of the range.
        float step = numberOfSteps > 1 ? 1f / (numberOfSteps - 1) : 0.125f;
        value = mValue + (isInverted ? -1f : 1f) * MathF.Sign(axis) * step;
    }

    internal void OnPress(bool pressed)
    {
        if (Enabled && pressed && UICamera.currentTouch is { } touch)
        {
            MoveToScreen(touch.pos);
        }
    }

    internal void OnDrag(Vector2 delta)
    {
        // The delta is ignored: the value comes from the touch's absolute position, so rounding in
        // the movements can't add up.
        if (Enabled && UICamera.currentTouch is { } touch)
        {
            MoveToScreen(touch.pos);
        }
    }

    internal void OnKey(Engine.Input.Key key)
    {
        // Arrows across the slider's direction need no check here, since OnPan sees 0 on its axis
        // and returns.
        switch (key)
        {
            case Engine.Input.Key.Left:
                OnPan(new Vector2(-1f, 0f));
                break;
            case Engine.Input.Key.Right:
                OnPan(new Vector2(1f, 0f));
                break;
            case Engine.Input.Key.Down:
                OnPan(new Vector2(0f, -1f));
                break;
            case Engine.Input.Key.Up:
                OnPan(new Vector2(0f, 1f));
                break;
        }
    }

    private void MoveToScreen(Vector2 screen)
    {
        UIWidget? w = mFG ?? mBG;
        if (w is null || !w.IsAlive)
        {
            return;
        }

        Engine.Display.IDisplayControl d = Host.Display;
        UICamera? cam = UICamera.currentCamera ?? UICamera.mainCamera;
        // Without a camera the whole screen is the view, and its size is kept at 1 or more.
        Vector3 world = cam is not null ? cam.view.ScreenToWorld(screen) : UIKit.ScreenToWorld(screen, Math.Max(1, d.ScreenWidth), Math.Max(1, d.ScreenHeight));
        Vector3 local = w.Transform.InverseTransformPoint(world);
        value = LocalToValue(new Vector2(local.X, local.Y));
    }
}
