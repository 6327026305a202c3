/*
 * Turns a list of children into cell positions, shifts them for the pivot, and keeps the grid at
 * its home position or inside its clipping panel. Reposition hands its child list to
 * ResetPosition, which lets WidenLines settle tempmaxline, then sends each child through
 * MoveChild, at once or by spring. The pivot shift comes last because it needs the extent of the
 * filled cells. Reposition then calls ConstrainWithinPanel if asked, while OnEnabled uses
 * InsideHomeBox to decide on the move home.
 */
using System.Numerics;
using Engine.Hosting;

public partial class UIGrid
{
    /// <summary>Where an <see cref="isMatch"/> grid sits: half a cell in from its clip corner.</summary>
    public Vector3 homePosition => new(
        MathF.Round(cellWidth / 2f + clipWidth, MidpointRounding.ToEven),
        -MathF.Round(cellHeight / 2f, MidpointRounding.ToEven) - clipHeight,
        0f);

    /// <summary>Places <paramref name="list"/> in cells and applies the pivot.</summary>
    protected virtual void ResetPosition(List<Transform> list)
    {
        mReposition = false;
        // Each layout starts again from maxPerLine, so the cells WidenLines adds do not pile up
        // from one layout to the next.
        tempmaxline = maxPerLine;
        WidenLines();

        int x = 0, y = 0, maxX = 0, maxY = 0;
        bool smooth = animateSmoothly;
        foreach (Transform t in list)
        {
            Vector3 pos = t.LocalPosition;
            if (arrangement == Arrangement.CellSnap)
            {
                // A cell size of 0 or less leaves its axis alone. Otherwise the nearest multiple
                // wins: with cells 200 wide, X 290 gives 1.45, hence 200; a tie goes to the even
                // cell, so 500 (2.5) becomes 400.
                if (cellWidth > 0f)
                {
                    pos.X = MathF.Round(pos.X / cellWidth, MidpointRounding.ToEven) * cellWidth;
                }

                if (cellHeight > 0f)
                {
                    pos.Y = MathF.Round(pos.Y / cellHeight, MidpointRounding.ToEven) * cellHeight;
                }
            }
            else
            {
                // x counts along a line and y counts lines, so Vertical swaps the axes. With 3 per
                // line and 200 by 200 cells, the fifth child has x 1, y 1 and lands at (200,
                // -200).
                pos = arrangement == Arrangement.Horizontal
                    ? new Vector3(cellWidth * x, -cellHeight * y, pos.Z)
                    : new Vector3(cellWidth * y, -cellHeight * x, pos.Z);
            }

            MoveChild(t, pos, smooth);
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
            if (++x >= tempmaxline && tempmaxline > 0)
            {
                x = 0;
                y++;
            }
        }

        if (pivot == UIWidget.Pivot.TopLeft)
        {
            return;
        }

        Vector2 po = UIWidget.GetPivotOffset(pivot);
        float fx, fy;
        if (arrangement == Arrangement.Horizontal)
        {
            // Three columns 200 wide give maxX 2 and a span of 400; a pivot offset of 0.5 makes fx
            // 200, so the columns end at -200, 0 and 200.
            fx = Lerp(0f, maxX * cellWidth, po.X);
            fy = Lerp(-maxY * cellHeight, 0f, po.Y);
        }
        else
        {
            fx = Lerp(0f, maxY * cellWidth, po.X);
            fy = Lerp(-maxX * cellHeight, 0f, po.Y);
        }

        foreach (Transform t in Transform.Children)
        {
            SpringPosition? sp = t.Object.GetComponent<SpringPosition>();
            if (sp is not null && sp.Enabled)
            {
                // A child still springing gets its target shifted, since the spring would carry it
                // on to the old one.
                sp.target = new Vector3(sp.target.X - fx, sp.target.Y - fy, sp.target.Z);
            }
            else
            {
                Vector3 pos = t.LocalPosition;
                t.LocalPosition = new Vector3(pos.X - fx, pos.Y - fy, pos.Z);
            }
        }
    }

    /// <summary>On screens wider than 16:9 a horizontal line takes as many more cells as the extra width holds.</summary>
    private void WidenLines()
    {
        if (arrangement != Arrangement.Horizontal || maxPerLine == 0 || !adaptation)
        {
            return;
        }

        Engine.Display.IDisplayControl d = Host.Display;
        float aspect = d.ScreenWidth / (float)Math.Max(1, d.ScreenHeight);
        if (aspect <= 1.775f)
        {
            return;
        }

        // A 2400 by 1080 screen has aspect 2.22 and virtualWidth 1422; a full-width camera leaves
        // 286 spare, so cells 200 wide gain one per line. A narrower camera gives up its unused
        // share first.
        int virtualWidth = (int)(aspect * 640f);
        UICamera? cam = UICamera.currentCamera ?? UICamera.mainCamera;
        float share = cam?.rect.Z ?? 1f;
        int spare = (int)((virtualWidth - 1136) - (1f - share) * virtualWidth);
        int divisor = (int)cellWidth;
        if (cellWidth < spare && divisor != 0)
        {
            tempmaxline += spare / divisor;
        }
    }

    private void MoveChild(Transform t, Vector3 pos, bool smooth)
    {
        if (smooth)
        {
            SpringPosition? sp = SpringPosition.Begin(t.Object, pos, 15f);
            if (sp is not null)
            {
                sp.ignoreTimeScale = true;
                sp.updateScrollView = true;
                return;
            }
        }

        // Also reached when Begin returns no spring, so the child is placed either way.
        t.LocalPosition = pos;
    }

    private bool InsideHomeBox()
    {
        float hw = cellWidth / 2f, hh = cellHeight / 2f;
        // A half cell that is not whole loosens the limit by twice its rounding error: width 201
        // gives 100.5, rounded to 100, so tx is 1.
        float tx = 2f * MathF.Abs(hw - MathF.Round(hw, MidpointRounding.ToEven));
        float ty = 2f * MathF.Abs(hh - MathF.Round(hh, MidpointRounding.ToEven));
        Vector3 p = Transform.LocalPosition;
        return MathF.Abs(p.X - hw) <= clipWidth + tx && MathF.Abs(p.Y - hh) <= clipHeight + ty;
    }

    /// <summary>Moves the grid to its home position, enabling it first.</summary>
    private void ApplyHomePosition()
    {
        Enabled = true;
        Transform.LocalPosition = homePosition;
    }

    private void ConstrainWithinPanel()
    {
        UIPanel? p = mPanel;
        if (p is null || !p.IsAlive)
        {
            return;
        }

        if (p.clipping != UIPanel.Clipping.None)
        {
            ConstrainInside(p);
        }

        // The bars follow even when nothing had to move, or the grid is empty now.
        p.Object.GetComponent<UIScrollView>()?.UpdateScrollbars(true);
    }

    private void ConstrainInside(UIPanel p)
    {
        var points = new List<Vector3>();
        foreach (UIWidget w in Object.GetComponentsInChildren<UIWidget>())
        {
            foreach (Vector3 c in w.worldCorners)
            {
                points.Add(p.Transform.InverseTransformPoint(c));
            }
        }

        if (points.Count == 0)
        {
            return;
        }

        UIBounds b = UIBounds.Around(points);
        Vector3 offset = p.CalculateConstrainOffset(new Vector2(b.min.X, b.min.Y), new Vector2(b.max.X, b.max.Y));
        if (offset != Vector3.Zero)
        {
            // The offset is a displacement in panel space, but LocalPosition is in the parent's
            // space. Converting both the origin and the offset point and subtracting cancels the
            // translations and keeps only rotation and scale.
            Vector3 worldA = p.Transform.TransformPoint(Vector3.Zero), worldB = p.Transform.TransformPoint(offset);
            Transform? parent = Transform.Parent;
            Vector3 shift = parent is null ? worldB - worldA : parent.InverseTransformPoint(worldB) - parent.InverseTransformPoint(worldA);
            Transform.LocalPosition += shift;
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
