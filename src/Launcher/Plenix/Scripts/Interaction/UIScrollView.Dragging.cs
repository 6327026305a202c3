using System.Numerics;
using Engine.Hosting;

public partial class UIScrollView
{
    /// <summary>The pointer went down on (or came up from) the content.</summary>
    public void Press(bool pressed)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        if (pressed)
        {
            mMomentum = Vector3.Zero;
            mScroll = 0f;
            _frameDrag = Vector3.Zero;
            DisableSpring();
            mCalculatedBounds = false;
            mShouldMove = shouldMove;
            mPressed = true;
            mDragStarted = false;
            return;
        }

        if (!mPressed)
        {
            return;
        }

        mPressed = false;
        if (restrictWithinPanel && panel is { clipping: not UIPanel.Clipping.None })
        {
            RestrictWithinBounds(dragEffect != DragEffect.MomentumAndSpring, canMoveHorizontally, canMoveVertically);
        }

        if (mDragStarted)
        {
            mDragStarted = false;
            Run(onDragFinished);
        }
    }

    /// <summary>The pointer moved by <paramref name="screenDelta"/> pixels (y down) while pressed.</summary>
    public void Drag(Vector2 screenDelta)
    {
        if (!mPressed || !mShouldMove || !IsActiveAndEnabled)
        {
            return;
        }

        if (!mDragStarted)
        {
            mDragStarted = true;
            Run(onDragStarted);
        }

        Vector3 offset = ToParentSpace(new Vector3(screenDelta.X, -screenDelta.Y, 0f));
        offset = Constrain(offset);
        if (dragEffect == DragEffect.MomentumAndSpring && restrictWithinPanel && panel is { clipping: not UIPanel.Clipping.None } p)
        {
            // Past an edge the content follows at half speed, so the user feels the end.
            UIBounds b = bounds;
            Vector3 c = p.CalculateConstrainOffset(new Vector2(b.min.X, b.min.Y), new Vector2(b.max.X, b.max.Y));
            if (c.X != 0f && MathF.Sign(offset.X) == -MathF.Sign(c.X))
            {
                offset.X *= 0.5f;
            }

            if (c.Y != 0f && MathF.Sign(offset.Y) == -MathF.Sign(c.Y))
            {
                offset.Y *= 0.5f;
            }
        }

        MoveRelative(offset);
        _frameDrag += offset;
        if (restrictWithinPanel && dragEffect != DragEffect.MomentumAndSpring && panel is { clipping: not UIPanel.Clipping.None })
        {
            RestrictWithinBounds(true, canMoveHorizontally, canMoveVertically);
        }
    }

    /// <summary>A wheel turn over the content: positive away from the user.</summary>
    public void Scroll(float delta)
    {
        if (!IsActiveAndEnabled || scrollWheelFactor == 0f)
        {
            return;
        }

        DisableSpring();
        mShouldMove |= shouldMove;
        if (MathF.Sign(mScroll) != MathF.Sign(delta))
        {
            mScroll = 0f;
        }

        mScroll += delta * scrollWheelFactor;
    }

    /// <summary>Keyboard or controller panning moves the content by a few units.</summary>
    public void OnPan(Vector2 delta)
    {
        if (!IsActiveAndEnabled || delta == Vector2.Zero)
        {
            return;
        }

        mShouldMove = shouldMove;
        MoveRelative(Constrain(new Vector3(-delta.X, -delta.Y, 0f) * 20f));
        RestrictWithinBounds(true, canMoveHorizontally, canMoveVertically);
    }

    /// <summary>Moves the content by <paramref name="relative"/> (parent space) and the clip region back by the same amount.</summary>
    public virtual void MoveRelative(Vector3 relative)
    {
        if (!IsAlive)
        {
            return;
        }

        Transform.LocalPosition += relative;
        if (panel is { } p)
        {
            Vector3 s = Transform.LocalScale;
            Vector2 co = p.clipOffset;
            p.clipOffset = new Vector2(co.X - relative.X / NonZero(s.X), co.Y - relative.Y / NonZero(s.Y));
        }

        UpdateScrollbars(false);
    }

    private Vector3 Constrain(Vector3 offset) => movement switch
    {
        Movement.Horizontal => new Vector3(offset.X, 0f, 0f),
        Movement.Vertical => new Vector3(0f, offset.Y, 0f),
        Movement.Custom => new Vector3(offset.X * customMovement.X, offset.Y * customMovement.Y, 0f),
        _ => offset with { Z = 0f },
    };

    /// <summary>A world-space vector in the space the object's local position is in.</summary>
    private Vector3 ToParentSpace(Vector3 world)
    {
        Transform? parent = Transform.Parent;
        return parent is null ? world : parent.InverseTransformPoint(world) - parent.InverseTransformPoint(Vector3.Zero);
    }

    private static float NonZero(float v) => v == 0f ? 1f : v;
}
