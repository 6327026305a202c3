/*
 * Keeps released content moving and pulls it back once it passes an edge. While the pointer is
 * down, OnLateFrame only turns the movement summed by Drag into a smoothed speed. After release it
 * adds wheel input, moves the content by that speed and fades it. RestrictWithinBounds then
 * corrects an overshoot, which also ends the momentum.
 */
using System.Numerics;
using Engine.Hosting;

public partial class UIScrollView
{
    /// <summary>Brings content that lies past an edge back inside the view, at once or by spring; true when it had to.</summary>
    public bool RestrictWithinBounds(bool instant, bool horizontal = true, bool vertical = true)
    {
        UIPanel? p = panel;
        if (p is null)
        {
            return false;
        }

        UIBounds b = bounds;
        Vector3 c = p.CalculateConstrainOffset(new Vector2(b.min.X, b.min.Y), new Vector2(b.max.X, b.max.Y));
        if (!horizontal)
        {
            c.X = 0f;
        }

        if (!vertical)
        {
            c.Y = 0f;
        }

        // The length is squared, so an overshoot up to about 0.32 units counts as inside and
        // starts no correction.
        if (c.LengthSquared() <= 0.1f)
        {
            return false;
        }

        Vector3 shift = c * Transform.LocalScale;
        if (!instant && dragEffect == DragEffect.MomentumAndSpring)
        {
            SpringPanel.Begin(Object, Transform.LocalPosition + shift, SpringStrength);
        }
        else
        {
            MoveRelative(shift);
        }

        // Leftover speed would push the content out again, against the correction just made.
        mMomentum = Vector3.Zero;
        mScroll = 0f;
        return true;
    }

    public void DisableSpring()
    {
        SpringPanel? sp = IsAlive ? Object.GetComponent<SpringPanel>() : null;
        if (sp is not null)
        {
            sp.Enabled = false;
        }
    }

    protected override void OnLateFrame()
    {
        float dt = Host.Time.UnscaledDeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        if (mPressed)
        {
            // Track the drag speed; frames without movement pull it towards rest.
            Vector3 speed = _frameDrag / dt * (momentumAmount / 35f);
            mMomentum = Vector3.Lerp(mMomentum, speed, 0.6f);
            _frameDrag = Vector3.Zero;
            return;
        }

        if (mScroll != 0f)
        {
            Vector3 push = canMoveVertically ? new Vector3(0f, -mScroll, 0f) : new Vector3(mScroll, 0f, 0f);
            // A turn of 1 at the default factor 0.25 adds 150 units per second.
            mMomentum += Constrain(push * 600f);
            mScroll = 0f;
        }

        if (dragEffect == DragEffect.None || mMomentum.Length() < 1f)
        {
            // _wasMoving lets the stop callbacks run once per movement, not on each idle frame.
            mMomentum = Vector3.Zero;
            if (_wasMoving)
            {
                _wasMoving = false;
                Run(onStoppedMoving);
            }

            return;
        }

        _wasMoving = true;
        MoveRelative(mMomentum * dt);
        // The exponential makes the fade independent of frame rate: strength 9 over 1/60 s keeps
        // about 86%.
        mMomentum *= MathF.Exp(-dampenStrength * dt);
        if (restrictWithinPanel && panel is { clipping: not UIPanel.Clipping.None })
        {
            RestrictWithinBounds(false, canMoveHorizontally, canMoveVertically);
        }

        Run(onMomentumMove);
    }
}
