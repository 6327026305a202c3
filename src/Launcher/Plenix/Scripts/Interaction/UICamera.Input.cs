/*
 * Turns one frame's pointer, wheel and key events into named messages sent through Notify.
 * ProcessInput replays the events in order; each button event first runs a pointer move, so the
 * hit object is current before the press or release is handled. The single _mouse record carries
 * the press, drag and last click from one event to the next, and currentTouch exposes it to
 * handlers only during delivery. Hover is frozen while the button is held and catches up on
 * release.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;

public partial class UICamera
{
    private void ProcessInput()
    {
        InputState input = Host.Input;
        foreach (InputEvent e in input.FrameEvents)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerMove when useMouse:
                    OnPointerMove(new Vector2(e.X, e.Y));
                    break;
                case InputEventKind.PointerDown when useMouse && e.Button == PointerButton.Left:
                    OnPointerMove(new Vector2(e.X, e.Y));
                    OnPointerDown();
                    break;
                case InputEventKind.PointerUp when useMouse && e.Button == PointerButton.Left:
                    OnPointerMove(new Vector2(e.X, e.Y));
                    OnPointerUp();
                    break;
                case InputEventKind.Wheel when useMouse && e.WheelY != 0f:
                    currentTouch = _mouse;
                    Notify(hoveredObject, "OnScroll", e.WheelY);
                    currentTouch = null;
                    break;
                case InputEventKind.KeyDown when useKeyboard:
                    Notify(selectedObject, "OnKey", e.Key);
                    break;
            }
        }

        // Checked once per frame after all events. Only a change of hovered object or HideTooltip
        // restarts the timer; moving within the same object does not.
        if (!_tooltipShown && hoveredObject is not null && !_mouse.isPressed && tooltipDelay > 0f
            && Host.Time.UnscaledTime - _hoverStart >= tooltipDelay)
        {
            _tooltipShown = true;
            Notify(hoveredObject, "OnTooltip", true);
        }
    }

    private void SetHovered(SceneObject? hit)
    {
        if (hoveredObject == hit)
        {
            return;
        }

        // Must run before hoveredObject changes, because the hide message goes to the object that
        // was shown the tooltip.
        HideTooltip();
        SceneObject? old = hoveredObject;
        hoveredObject = hit;
        _hoverStart = Host.Time.UnscaledTime;
        Notify(old, "OnHover", false);
        Notify(hit, "OnHover", true);
    }

    private void HideTooltip()
    {
        if (_tooltipShown)
        {
            _tooltipShown = false;
            Notify(hoveredObject, "OnTooltip", false);
        }

        // Restarted even when no tooltip was showing, so a press also postpones the next one by
        // the full delay.
        _hoverStart = Host.Time.UnscaledTime;
    }

    private void OnPointerMove(Vector2 pos)
    {
        MouseOrTouch t = _mouse;
        t.lastPos = t.pos;
        t.pos = pos;
        t.delta = pos - t.lastPos;
        SceneObject? hit = Raycast(pos);
        SceneObject? before = t.current;
        t.current = hit;
        currentTouch = t;
        try
        {
            if (!t.isPressed)
            {
                SetHovered(hit);
                return;
            }

            if (t.delta == Vector2.Zero)
            {
                return;
            }

            // This sums vectors, so it is net displacement, not path length: 3 pixels right then 3
            // left gives 0, while 3 right and 3 down gives about 4.24 and passes the default
            // threshold of 4.
            t.totalDelta += t.delta;
            if (!t.dragStarted && t.totalDelta.Length() >= mouseDragThreshold)
            {
                t.dragStarted = true;
                t.dragged = t.pressed;
                Notify(t.dragged, "OnDragStart", null);
            }

            if (t.dragStarted)
            {
                // Compares the hits of this move and the previous one, so surfaces crossed before
                // the drag started get no message.
                if (before != hit)
                {
                    Notify(before, "OnDragOut", t.dragged);
                    Notify(hit, "OnDragOver", t.dragged);
                }

                Notify(t.dragged, "OnDrag", t.delta);
            }
        }
        finally
        {
            currentTouch = null;
        }
    }

    private void OnPointerDown()
    {
        MouseOrTouch t = _mouse;
        currentScheme = ControlScheme.Mouse;
        t.isPressed = true;
        t.pressed = t.current;
        t.dragged = null;
        t.dragStarted = false;
        t.totalDelta = Vector2.Zero;
        t.delta = Vector2.Zero;
        t.pressTime = Host.Time.UnscaledTime;
        currentTouch = t;
        try
        {
            HideTooltip();
            Notify(t.pressed, "OnPress", true);
            // Pressing empty space leaves pressed null, which deselects the old object. The field
            // is updated first, so both handlers already see the new selection.
            if (selectedObject != t.pressed)
            {
                SceneObject? old = selectedObject;
                selectedObject = t.pressed;
                Notify(old, "OnSelect", false);
                Notify(t.pressed, "OnSelect", true);
            }
        }
        finally
        {
            currentTouch = null;
        }
    }

    private void OnPointerUp()
    {
        MouseOrTouch t = _mouse;
        // Ignores a release that has no recorded press.
        if (!t.isPressed)
        {
            return;
        }

        currentTouch = t;
        try
        {
            if (t.dragStarted)
            {
                Notify(t.dragged, "OnDragEnd", null);
                Notify(t.current, "OnDrop", t.dragged);
            }

            Notify(t.pressed, "OnPress", false);
            // Independent of dragging: with the default thresholds, a 6 pixel drag released over
            // the pressed object sends both OnDragEnd and OnClick.
            bool click = t.pressed is not null && t.current == t.pressed && t.totalDelta.Length() < mouseClickThreshold;
            if (click)
            {
                double now = Host.Time.UnscaledTime;
                Notify(t.pressed, "OnClick", null);
                if (t.lastClickObject == t.pressed && now - t.lastClickTime <= doubleClickInterval)
                {
                    Notify(t.pressed, "OnDoubleClick", null);
                    // Stops a third click from pairing with the second: clicks at 0, 0.2 and 0.4
                    // seconds give one double click, not two.
                    t.lastClickTime = double.NegativeInfinity;
                }
                else
                {
                    t.lastClickTime = now;
                }

                t.lastClickObject = t.pressed;
            }

            SetHovered(t.current);
        }
        finally
        {
            // Reset in finally so that a throwing handler cannot leave the pointer stuck as
            // pressed or dragging.
            t.isPressed = false;
            t.dragStarted = false;
            t.pressed = null;
            t.dragged = null;
            currentTouch = null;
        }
    }
}
