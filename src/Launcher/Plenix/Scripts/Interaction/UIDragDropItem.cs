using System.Numerics;
using Engine.Hosting;

/// <summary>
/// An item the pointer can drag and drop onto another object. While dragging, its own collider is off so
/// the object under the pointer is the surface below it. Dropped onto nothing it falls back to where it
/// started. The game's drag guide narrows which item may start and where it may land.
/// </summary>
public class UIDragDropItem : Behaviour
{
    public enum Restriction
    {
        None,
        Horizontal,
        Vertical,
        PressAndHold,
    }

    public Restriction restriction = Restriction.None;

    /// <summary>Seconds a press must be held before a <see cref="Restriction.PressAndHold"/> item starts dragging.</summary>
    public float pressAndHoldDelay = 1f;

    public bool interactable = true;

    [NonSerialized]
    public bool mDragging;

    /// <summary>The touch that pressed the item.</summary>
    [NonSerialized]
    public MouseOrTouch? mTouch;

    [NonSerialized]
    protected bool mPressed;

    [NonSerialized]
    protected double mPressTime;

    private Transform? _startParent;
    private Vector3 _startPosition;

    /// <summary>What the last drop landed on; null when it fell back.</summary>
    public SceneObject? lastSurface { get; private set; }

    protected virtual void OnPress(bool isPressed)
    {
        if (!interactable)
        {
            return;
        }

        if (isPressed)
        {
            mTouch = UICamera.currentTouch;
            mPressed = true;
            mPressTime = Host.Time.UnscaledTime;
        }
        else
        {
            mPressed = false;
            if (!mDragging)
            {
                mTouch = null;
            }
        }
    }

    protected override void OnFrame()
    {
        if (restriction == Restriction.PressAndHold && mPressed && !mDragging && interactable
            && Host.Time.UnscaledTime - mPressTime >= pressAndHoldDelay)
        {
            TryStart();
        }
    }

    protected virtual void OnDragStart()
    {
        if (!interactable || !Enabled || mTouch is null || mTouch != UICamera.currentTouch)
        {
            return;
        }

        Vector2 d = mTouch.totalDelta;
        switch (restriction)
        {
            case Restriction.Horizontal when MathF.Abs(d.X) < MathF.Abs(d.Y):
            case Restriction.Vertical when MathF.Abs(d.X) > MathF.Abs(d.Y):
            case Restriction.PressAndHold:
                return;
        }

        TryStart();
    }

    protected virtual void OnDrag(Vector2 delta)
    {
        if (!mDragging || !Enabled || mTouch != UICamera.currentTouch)
        {
            return;
        }

        // Screen deltas are y down; the world is y up, in the camera's pixels.
        float scale = (UICamera.currentCamera ?? UICamera.mainCamera)?.view.Scale ?? 1f;
        if (scale > 0f)
        {
            Transform.Position += new Vector3(delta.X / scale, -delta.Y / scale, 0f);
        }
    }

    protected virtual void OnDragEnd()
    {
        if (!Enabled || mTouch is null || mTouch != UICamera.currentTouch)
        {
            return;
        }

        SceneObject? under = mTouch.current;
        if (!string.IsNullOrEmpty(UICamera.m_drag_end_name))
        {
            if (under is not null && under.Name == UICamera.m_drag_end_name)
            {
                StopDragging(under);
                ContinueGuide();
            }
            else
            {
                StopDragging(null);
            }
        }
        else
        {
            StopDragging(under);
            if (!string.IsNullOrEmpty(UICamera.m_drag_start_name))
            {
                ContinueGuide();
            }
        }

        mTouch = null;
    }

    /// <summary>Begins the drag unless a drag guide names another item.</summary>
    protected void TryStart()
    {
        if (!string.IsNullOrEmpty(UICamera.m_drag_start_name) && Object.Name != UICamera.m_drag_start_name)
        {
            return;
        }

        StartDragging();
    }

    protected virtual void StartDragging()
    {
        if (mDragging)
        {
            return;
        }

        mDragging = true;
        lastSurface = null;
        _startParent = Transform.Parent;
        _startPosition = Transform.LocalPosition;
        SetCollider(false);
    }

    /// <summary>Ends a running drag onto <paramref name="surface"/>, or onto nothing.</summary>
    protected void StopDragging(SceneObject? surface)
    {
        if (!mDragging)
        {
            return;
        }

        mDragging = false;
        OnDragDropRelease(surface);
    }

    /// <summary>Landed: the item stays where it was dropped; dropped onto nothing, it goes back to where it started.</summary>
    protected virtual void OnDragDropRelease(SceneObject? surface)
    {
        SetCollider(true);
        lastSurface = surface;
        if (surface is null)
        {
            if (_startParent is not null && _startParent.Object.IsAlive && Transform.Parent != _startParent)
            {
                Transform.SetParent(_startParent, keepWorldPosition: false);
            }

            Transform.LocalPosition = _startPosition;
        }
    }

    protected override void OnDisabled()
    {
        if (mDragging)
        {
            StopDragging(null);
        }

        mPressed = false;
        mTouch = null;
    }

    private void ContinueGuide() =>
        UIGameModule.gameMain(Host)?.SendMessage("action_continue", null, requireReceiver: true);

    private void SetCollider(bool on)
    {
        BoxCollider? box = Object.GetComponent<BoxCollider>();
        if (box is not null)
        {
            box.Enabled = on;
        }
    }
}
