using System.Numerics;

public partial class UIScrollView
{
    /// <summary>Shows the content's corner named by <see cref="contentPivot"/> at the same corner of the view.</summary>
    public void ResetPosition()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        mCalculatedBounds = false;
        Vector2 pv = UIWidget.GetPivotOffset(contentPivot);
        SetDragAmount(pv.X, 1f - pv.Y, false);
        SetDragAmount(pv.X, 1f - pv.Y, true);
    }

    /// <summary>
    /// Places the view over the content: x 0 shows its left edge, 1 its right; y 0 its top, 1 its bottom.
    /// Without <paramref name="updateScrollbars"/> the object moves so the view stays where it is on screen.
    /// </summary>
    public virtual void SetDragAmount(float x, float y, bool updateScrollbars)
    {
        UIPanel? p = panel;
        if (p is null)
        {
            return;
        }

        DisableSpring();
        UIBounds b = bounds;
        if (b.min.X == b.max.X || b.min.Y == b.max.Y)
        {
            return;
        }

        Vector4 clip = p.finalClipRegion;
        float hx = clip.Z * 0.5f, hy = clip.W * 0.5f;
        float left = b.min.X + hx, right = b.max.X - hx, bottom = b.min.Y + hy, top = b.max.Y - hy;
        if (p.clipping == UIPanel.Clipping.SoftClip)
        {
            left -= p.mClipSoftness.X;
            right += p.mClipSoftness.X;
            bottom -= p.mClipSoftness.Y;
            top += p.mClipSoftness.Y;
        }

        float ox = left + (right - left) * x;
        float oy = top + (bottom - top) * y;
        if (!updateScrollbars)
        {
            Vector3 pos = Transform.LocalPosition;
            Vector3 s = Transform.LocalScale;
            if (canMoveHorizontally)
            {
                pos.X += (clip.X - ox) * s.X;
            }

            if (canMoveVertically)
            {
                pos.Y += (clip.Y - oy) * s.Y;
            }

            Transform.LocalPosition = pos;
        }

        if (canMoveHorizontally)
        {
            clip.X = ox;
        }

        if (canMoveVertically)
        {
            clip.Y = oy;
        }

        Vector4 cr = p.baseClipRegion;
        p.clipOffset = new Vector2(clip.X - cr.X, clip.Y - cr.Y);
        if (updateScrollbars)
        {
            UpdateScrollbars(false);
        }
    }

    /// <summary>Sets the scroll bars to where the view lies over the content.</summary>
    public virtual void UpdateScrollbars(bool recalculateBounds)
    {
        if (recalculateBounds)
        {
            mCalculatedBounds = false;
        }

        if (horizontalScrollBar is null && verticalScrollBar is null)
        {
            return;
        }

        mShouldMove = shouldMove;
        if (horizontalScrollBar is not null)
        {
            horizontalScrollBar.value = HorizontalValue();
        }

        if (verticalScrollBar is not null)
        {
            verticalScrollBar.value = VerticalValue();
        }
    }

    /// <summary>What a vertical scroll bar would show now: 0 at the top of the content, 1 at its bottom.</summary>
    public float GetVerSliderValue()
    {
        mCalculatedBounds = false;
        mShouldMove = shouldMove;
        return VerticalValue();
    }

    /// <summary>What a horizontal scroll bar would show now: 0 at the left of the content, 1 at its right.</summary>
    public float GetHorSliderValue()
    {
        mCalculatedBounds = false;
        mShouldMove = shouldMove;
        return HorizontalValue();
    }

    private float VerticalValue()
    {
        (float low, float high) = Overhangs(vertical: true);
        float sum = low + high;
        return bounds.size.Y <= 0f || sum <= 0.001f ? 0f : 1f - low / sum;
    }

    private float HorizontalValue()
    {
        (float low, float high) = Overhangs(vertical: false);
        float sum = low + high;
        return bounds.size.X <= 0f || sum <= 0.001f ? 1f : low / sum;
    }

    /// <summary>How far the content reaches past the view's lower and upper edge, as shares of the content's size.</summary>
    private (float Low, float High) Overhangs(bool vertical)
    {
        UIPanel? p = panel;
        if (p is null)
        {
            return (0f, 0f);
        }

        Vector4 clip = p.finalClipRegion;
        float centre = vertical ? clip.Y : clip.X;
        int whole = (int)MathF.Round(vertical ? clip.W : clip.Z, MidpointRounding.ToEven);
        if ((whole & 1) != 0)
        {
            whole--;
        }

        float half = whole * 0.5f;
        if (p.clipping == UIPanel.Clipping.SoftClip)
        {
            half -= vertical ? p.mClipSoftness.Y : p.mClipSoftness.X;
        }

        UIBounds b = bounds;
        float contentMin = vertical ? b.min.Y : b.min.X, contentMax = vertical ? b.max.Y : b.max.X;
        float size = contentMax - contentMin;
        float low = centre - half - contentMin;
        float high = contentMax - (centre + half);
        if (size <= half * 2f)
        {
            low = -low;
            high = -high;
        }

        if (size <= 0f)
        {
            return (0f, 0f);
        }

        return (Math.Clamp(low / size, 0f, 1f), Math.Clamp(high / size, 0f, 1f));
    }
}
