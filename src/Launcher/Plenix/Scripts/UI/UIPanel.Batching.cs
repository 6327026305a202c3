/*
 * Turns a panel's widgets into an ordered list of draw calls with world-space vertices. UpdateSelf
 * refreshes the widgets and, if a rebuild or clip flag is set, runs FillAllDrawCalls, which sorts
 * by depth, drops widgets outside the clip rectangle and passes the rest through Batch to Append.
 * The flags are shared with the setters in the other half of the class, which only request a pass.
 * NumberDrawCalls works on the list left by the last batch, so it belongs after UpdateSelf.
 */
using System.Numerics;
using Engine.Rendering;

public partial class UIPanel
{
    /// <summary>Refills changed widgets and, when anything moved or changed, batches the panel again.</summary>
    internal void UpdateSelf(int frame)
    {
        CalculateFinalAlpha(frame);
        Engine.Hosting.Transform t = Transform;
        // Batched vertices are stored in world space, so a moved, turned or scaled panel makes
        // them stale even if no widget changed.
        if (t.WorldMatrix != _lastWorld)
        {
            _lastWorld = t.WorldMatrix;
            _rebuild = true;
        }

        foreach (UIWidget w in widgets)
        {
            // UpdateGeometry is called for each active widget even when a rebuild is already due,
            // because it also refills the geometry that the batch reads.
            if (w.IsActiveAndEnabled && w.UpdateGeometry(frame))
            {
                _rebuild = true;
            }
        }

        if (_rebuild || _clipMoved)
        {
            // Cleared before the fill, so a SetDirty raised during it survives to the next pass.
            _rebuild = false;
            _clipMoved = false;
            FillAllDrawCalls();
        }
    }

    /// <summary>Gives the draw calls their render queues from the running counter; returns the next counter.</summary>
    internal int NumberDrawCalls(int counter)
    {
        int count = drawCalls.Count;
        switch (renderQueue)
        {
            case RenderQueue.Explicit:
                foreach (UIDrawCall dc in drawCalls)
                {
                    dc.renderQueue = startingRenderQueue;
                }

                // Max keeps the shared counter from running backwards when this panel's fixed
                // queue lies below it.
                return Math.Max(counter, startingRenderQueue + 1);
            case RenderQueue.StartAt:
                for (int i = 0; i < count; i++)
                {
                    drawCalls[i].renderQueue = startingRenderQueue + i;
                }

                // With a start of 3000 and three draw calls, the queues are 3000 to 3002 and the
                // result is at least 3003.
                return Math.Max(counter, startingRenderQueue + count);
            default:
                for (int i = 0; i < count; i++)
                {
                    drawCalls[i].renderQueue = counter + i;
                }

                return counter + count;
        }
    }

    /// <summary>World-space clip rectangle (min x, min y, max x, max y) of this panel within its clipping parents.</summary>
    public Vector4? worldClipRect
    {
        get
        {
            Vector4? rect = null;
            for (UIPanel? p = this; p is not null; p = p.parentPanel)
            {
                if (p.mClipping != Clipping.SoftClip)
                {
                    continue;
                }

                // Corners 0 and 2 are diagonal opposites; taking min and max of both keeps the
                // rectangle ordered under a mirroring scale.
                Vector3[] c = p.worldCorners;
                var own = new Vector4(
                    MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y));
                // Intersection of the nested clips: x ranges 0 to 100 and 50 to 150 leave 50 to
                // 100. Disjoint clips leave a minimum above the maximum.
                rect = rect is { } r
                    ? new Vector4(MathF.Max(r.X, own.X), MathF.Max(r.Y, own.Y), MathF.Min(r.Z, own.Z), MathF.Min(r.W, own.W))
                    : own;
            }

            return rect;
        }
    }

    /// <summary>The nearest panel above this one.</summary>
    public UIPanel? parentPanel => IsAlive ? Transform.Parent?.Object.GetComponentInParent<UIPanel>() : null;

    private void FillAllDrawCalls()
    {
        foreach (UIWidget w in widgets)
        {
            // Reset first, because Batch only fills an empty link and a widget skipped below must
            // not keep a discarded draw call.
            w.drawCall = null;
        }

        drawCalls.Clear();
        var order = new List<UIWidget>(widgets.Count);
        foreach (UIWidget w in widgets)
        {
            if (w.IsActiveAndEnabled && w.geometry.hasVertices)
            {
                order.Add(w);
            }
        }

        // Stable: equal depths keep the order the widgets joined the panel in. Positions are sorted rather than
        // (widget, position) pairs, which would compile a sort of their own on the first frame.
        int[] byDepth = new int[order.Count];
        for (int i = 0; i < byDepth.Length; i++)
        {
            byDepth[i] = i;
        }

        // Array.Sort is not stable by itself, so the index breaks ties: depths 5, 2, 5 give the
        // order 1, 0, 2.
        Array.Sort(byDepth, (a, b) => order[a].depth != order[b].depth ? order[a].depth.CompareTo(order[b].depth) : a.CompareTo(b));
        var sorted = new List<UIWidget>(byDepth.Length);
        foreach (int i in byDepth)
        {
            sorted.Add(order[i]);
        }
        Vector4? clip = worldClipRect;
        Vector4 soft = SoftBand();
        UIDrawCall? current = null;
        foreach (UIWidget w in sorted)
        {
            if (clip is { } c && !Overlaps(w, c))
            {
                continue;
            }

            UIGeometry g = w.geometry;
            if (g.runs.Count == 0)
            {
                // Without runs, the whole vertex list is one range drawn with the widget's own
                // material.
                current = Batch(current, w, w.material, 0, g.verts.Count, clip, soft);
            }
            else
            {
                foreach ((UIMaterial material, int start, int count) in g.runs)
                {
                    current = Batch(current, w, material, start, start + count, clip, soft);
                }
            }
        }
    }

    private UIDrawCall Batch(UIDrawCall? current, UIWidget w, UIMaterial? material, int start, int end, Vector4? clip, Vector4 soft)
    {
        // Only the latest draw call is tried, since joining an earlier one would break depth
        // order: materials A, B, A give three draw calls.
        if (current is null || current.baseMaterial != material)
        {
            current = new UIDrawCall(this, material) { clipRegion = clip };
            drawCalls.Add(current);
        }

        Append(current, w, start, end, clip, soft);
        // A widget whose runs span several draw calls stays linked to the first.
        w.drawCall ??= current;
        return current;
    }

    private void Append(UIDrawCall dc, UIWidget w, int start, int end, Vector4? clip, Vector4 soft)
    {
        Matrix4x4 m = w.worldMatrix;
        UIGeometry g = w.geometry;
        // The clip may come from a parent alone, but the band comes from this panel's own
        // softness, so an unsoftened panel copies its vertices unfaded.
        bool fade = clip is not null && (soft.X > 0f || soft.Y > 0f);
        Span<Vector3> p = stackalloc Vector3[4];
        // Only whole quads are taken: a range of 10 vertices yields two quads and leaves the last
        // two out.
        for (int q = start; q + 3 < end; q += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                p[k] = Vector3.Transform(g.verts[q + k], m);
            }

            // Upright quads go to AppendCut with the band; turned or mirrored ones fall through
            // and are faded per vertex.
            if (fade && IsAxisAligned(p))
            {
                UISoftClip.AppendCut(dc, p, g, q, clip!.Value, soft);
                continue;
            }

            for (int k = 0; k < 4; k++)
            {
                ColorRgba col = g.cols[q + k];
                if (fade)
                {
                    col = UISoftClip.Fade(col, p[k], clip!.Value, soft);
                }

                dc.verts.Add(p[k]);
                dc.uvs.Add(g.uvs[q + k]);
                dc.cols.Add(col);
            }
        }

        // A widget's quads arrive together, so it can only repeat as the last entry.
        if (dc.widgets.Count == 0 || dc.widgets[^1] != w)
        {
            dc.widgets.Add(w);
        }

        // Widens the draw call's depth range to cover each widget added.
        dc.depthStart = Math.Min(dc.depthStart, w.depth);
        dc.depthEnd = Math.Max(dc.depthEnd, w.depth);
    }

    /// <summary>A quad in the kit's corner order (bottom-left, top-left, top-right, bottom-right) with straight edges.</summary>
    private static bool IsAxisAligned(ReadOnlySpan<Vector3> p) =>
        p[0].X == p[1].X && p[2].X == p[3].X && p[0].Y == p[3].Y && p[1].Y == p[2].Y && p[0].X < p[3].X && p[0].Y < p[1].Y;

    /// <summary>Soft band widths in world units (x, y); zero for hard clipping.</summary>
    private Vector4 SoftBand()
    {
        if (mClipping != Clipping.SoftClip || (mClipSoftness.X <= 0f && mClipSoftness.Y <= 0f))
        {
            return Vector4.Zero;
        }

        // TransformNormal ignores translation, so an unrotated panel yields its scale: softness 4
        // at scale 2 becomes 8 world units. Abs keeps mirroring from turning the width negative.
        Vector3 scale = Vector3.TransformNormal(Vector3.One, Transform.WorldMatrix);
        return new Vector4(mClipSoftness.X * MathF.Abs(scale.X), mClipSoftness.Y * MathF.Abs(scale.Y), 0f, 0f);
    }

    /// <summary>
    /// Tests the bounding box of all four corners, so a rotated widget is kept if its box meets the
    /// clip, and touching edges count as overlap.
    /// </summary>
    private static bool Overlaps(UIWidget w, Vector4 clip)
    {
        Vector3[] c = w.worldCorners;
        float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return maxX >= clip.X && minX <= clip.Z && maxY >= clip.Y && minY <= clip.W;
    }
}
