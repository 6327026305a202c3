/*
 * Draws a progress bar's current value on its foreground and thumb. The bar's setters and its
 * start call ForceUpdate, which reads the stepped value, sizes the foreground, then takes the
 * value's two end points from EdgeMidpoints and hands the point between them to SetThumbPosition.
 * LocalToValue uses the same end points in local space to turn a point back into a value.
 */
using System.Numerics;
using Engine.Hosting;

public partial class UIProgressBar
{
    /// <summary>Shows the value: fills or narrows the foreground and moves the thumb.</summary>
    public virtual void ForceUpdate()
    {
        float v = value;
        if (mFG is not null && mFG.IsAlive)
        {
            if (mFG is UIBasicSprite sprite && sprite.type == UIBasicSprite.Type.Filled)
            {
                // Only straight fills follow the bar's direction; a sprite with another fill
                // direction keeps it and its invert flag.
                if (sprite.fillDirection is UIBasicSprite.FillDirection.Horizontal or UIBasicSprite.FillDirection.Vertical)
                {
                    sprite.fillDirection = isHorizontal ? UIBasicSprite.FillDirection.Horizontal : UIBasicSprite.FillDirection.Vertical;
                    sprite.invert = isInverted;
                }

                sprite.fillAmount = v;
            }
            else
            {
                // The region holds the left, bottom, right and top limits as shares of the widget:
                // 0.25 from right to left gives (0.75, 0, 1, 1).
                mFG.drawRegion = isHorizontal
                    ? (isInverted ? new Vector4(1f - v, 0f, 1f, 1f) : new Vector4(0f, 0f, v, 1f))
                    : (isInverted ? new Vector4(0f, 1f - v, 1f, 1f) : new Vector4(0f, 0f, 1f, v));
                mFG.Enabled = v >= 0.001f;
            }
        }

        UIWidget? w = mFG ?? mBG;
        if (thumb is not null && w is not null && w.IsAlive)
        {
            (Vector3 a, Vector3 b) = EdgeMidpoints(w, world: true);
            // The end points stay left to right or bottom to top even on an inverted bar, so the
            // share is flipped here: 0.25 lies 0.75 of the way along.
            Vector3 point = Vector3.Lerp(a, b, isInverted ? 1f - v : v);
            SetThumbPosition(point);
        }
    }

    /// <summary>
    /// Midpoints of the two edges the value runs between (left and right, or bottom and top), with the
    /// widget's border pulled in; in the widget's local space or in world space.
    /// </summary>
    protected (Vector3 From, Vector3 To) EdgeMidpoints(UIWidget w, bool world)
    {
        // Corners run bottom left, top left, top right, bottom right; the border holds left,
        // bottom, right, top. Each corner moves inwards by its two borders.
        Vector3[] c = w.localCorners;
        Vector4 border = w.border;
        c[0] += new Vector3(border.X, border.Y, 0f);
        c[1] += new Vector3(border.X, -border.W, 0f);
        c[2] += new Vector3(-border.Z, -border.W, 0f);
        c[3] += new Vector3(-border.Z, border.Y, 0f);
        if (world)
        {
            for (int i = 0; i < 4; i++)
            {
                c[i] = w.Transform.TransformPoint(c[i]);
            }
        }

        return isHorizontal
            ? (Vector3.Lerp(c[0], c[1], 0.5f), Vector3.Lerp(c[2], c[3], 0.5f))
            : (Vector3.Lerp(c[0], c[3], 0.5f), Vector3.Lerp(c[1], c[2], 0.5f));
    }

    private void SetThumbPosition(Vector3 worldPos)
    {
        Transform t = thumb!;
        if (t.Parent is not null)
        {
            Vector3 local = t.Parent.InverseTransformPoint(worldPos);
            // Rounding keeps the thumb on whole units of its parent's space and sets its depth to
            // 0; the distance test below skips writes that would move nothing.
            local = new Vector3(MathF.Round(local.X, MidpointRounding.ToEven), MathF.Round(local.Y, MidpointRounding.ToEven), 0f);
            if (Vector3.Distance(t.LocalPosition, local) > 0.001f)
            {
                t.LocalPosition = local;
            }
        }
        else if (Vector3.Distance(t.Position, worldPos) > 0.00001f)
        {
            t.Position = worldPos;
        }
    }
}
