/*
 * Turns the laid-out text of a label into vertices. OnFill walks the processed lines, turns each
 * glyph that has a page into a GlyphQuad in _quads, and then Emit writes those quads out page by
 * page, effect copies first and the face last. Each page closes with one entry in geometry.runs
 * that ties its vertex range to that page's material, so vertices and runs must be built together.
 */
using System.Numerics;
using System.Text;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Rendering.Text;

public partial class UILabel
{
    /// <summary>
    /// Scratch for one fill, emptied in OnFill before the glyph loop and read by Emit.
    /// </summary>
    private readonly List<GlyphQuad> _quads = new();
    private readonly Stack<Color> _colors = new();

    /// <summary>Glyph quads in local space, grouped by glyph page (effects first); the runs name each page's material.</summary>
    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<ColorRgba> cols)
    {
        geometry.runs.Clear();
        Color own = mColor;
        ManageColor();
        if (mColor != own)
        {
            // Needed only when the palette replaced the colour, and done before drawingColor is
            // read for the tint.
            CalculateFinalAlpha(-1);
        }

        // Reading processedText may lay the text out, which can change the final font size and the
        // widget's own size, so both are read only after this.
        string t = processedText;
        if (mFont is null || t.Length == 0)
        {
            return;
        }

        mFontVersion = mFont.version;
        int size = mFinalFontSize;
        LineMetrics metrics = mFont.GetLineMetrics(size);
        float lh = metrics.LineHeight + mSpacingY;
        string[] lines = t.Split('\n');
        Vector4 v = drawingDimensions;
        Vector2 p = pivotOffset;
        float textHeight = lines.Length * lh - mSpacingY;
        // Y grows upwards: v.W is the top edge and v.Y the bottom. With edges 0 and 100, a text
        // height of 40 and a middle pivot, the top is 100 - 60 * 0.5 = 70, leaving 30 free on
        // either side.
        float top = p.Y >= 1f ? v.W : p.Y <= 0f ? v.Y + textHeight : v.W - (v.W - v.Y - textHeight) * 0.5f;
        top = MathF.Round(top);
        Alignment align = mAlignment != Alignment.Automatic ? mAlignment : p.X <= 0f ? Alignment.Left : p.X >= 1f ? Alignment.Right : Alignment.Center;
        Color tint = drawingColor;
        _quads.Clear();
        _colors.Clear();
        // White is the neutral base, so text outside colour codes shows the plain tint. The stack
        // is set up once per fill, so a colour left open carries on into the next line.
        _colors.Push(Color.White);
        for (int li = 0; li < lines.Length; li++)
        {
            string line = lines[li];
            // Must count the same advances as the loop below, or right and centred lines would
            // drift.
            float lw = MeasureLine(line, size);
            float x = align switch
            {
                Alignment.Right => v.Z - lw,
                Alignment.Center => v.X + (v.Z - v.X - lw) * 0.5f,
                _ => v.X,
            };
            x = MathF.Round(x);
            float lineTop = top - li * lh;
            float baseline = lineTop - metrics.Ascent;
            for (int i = 0; i < line.Length;)
            {
                if (mEncoding && UITextMarkup.ParseSymbol(line, ref i, _colors))
                {
                    continue;
                }

                Rune r = NextRune(line, ref i);
                Glyph g = mFont.GetGlyph(r.Value, size);
                // A glyph without a page yields no quad but still moves the pen.
                if (g.Page is not null)
                {
                    float x0 = x + g.OffsetX, y1 = baseline - g.OffsetY;
                    _quads.Add(new GlyphQuad(g, x0, y1 - g.Height, x0 + g.Width, y1, _colors.Peek() * tint, lineTop, metrics));
                }

                x += g.Advance + mSpacingX;
            }
        }

        Emit(verts, uvs, cols);
    }

    private void Emit(List<Vector3> verts, List<Vector2> uvs, List<ColorRgba> cols)
    {
        var pages = new List<Texture>();
        foreach (GlyphQuad q in _quads)
        {
            if (!pages.Contains(q.Glyph.Page!))
            {
                pages.Add(q.Glyph.Page!);
            }
        }

        Vector2 d = mEffectDistance;
        Vector2[] offsets = mEffectStyle switch
        {
            Effect.Shadow => new[] { new Vector2(d.X, -d.Y) },
            Effect.Outline => new[] { new Vector2(d.X, d.Y), new Vector2(-d.X, d.Y), new Vector2(d.X, -d.Y), new Vector2(-d.X, -d.Y) },
            Effect.Outline8 => new[]
            {
                new Vector2(d.X, d.Y), new Vector2(-d.X, d.Y), new Vector2(d.X, -d.Y), new Vector2(-d.X, -d.Y),
                new Vector2(d.X, 0f), new Vector2(-d.X, 0f), new Vector2(0f, d.Y), new Vector2(0f, -d.Y),
            },
            _ => Array.Empty<Vector2>(),
        };

        // One run per page: three glyphs with an Outline give 3 * 4 copies plus 3 faces, 15 quads
        // or 60 vertices.
        foreach (Texture page in pages)
        {
            int start = verts.Count;
            foreach (Vector2 o in offsets)
            {
                foreach (GlyphQuad q in _quads)
                {
                    if (q.Glyph.Page == page)
                    {
                        // An effect ignores the glyph's colour but fades with its alpha: 0.5 * 0.5
                        // gives 0.25.
                        Color ec = mEffectColor with { A = mEffectColor.A * q.Color.A };
                        ColorRgba c = ToColor32(ec);
                        AddGlyph(verts, uvs, cols, q, o, c, c);
                    }
                }
            }

            foreach (GlyphQuad q in _quads)
            {
                if (q.Glyph.Page == page)
                {
                    Color ct = q.Color, cb = q.Color;
                    if (mApplyGradient)
                    {
                        // The gradient spans the line, not the glyph. With ascent 16 and descent
                        // -4 the span is 20, so a glyph from 4 below the line top down to the
                        // baseline takes the blend at 0.2 and 0.8.
                        float span = q.Metrics.Ascent - q.Metrics.Descent;
                        ct = q.Color * Color.Lerp(mGradientTop, mGradientBottom, (q.LineTop - q.Y1) / span);
                        cb = q.Color * Color.Lerp(mGradientTop, mGradientBottom, (q.LineTop - q.Y0) / span);
                    }

                    AddGlyph(verts, uvs, cols, q, Vector2.Zero, ToColor32(ct), ToColor32(cb));
                }
            }

            geometry.runs.Add((mFont!.GetMaterial(page), start, verts.Count - start));
        }
    }

    private static void AddGlyph(List<Vector3> verts, List<Vector2> uvs, List<ColorRgba> cols, GlyphQuad q, Vector2 o, ColorRgba top, ColorRgba bottom)
    {
        Glyph g = q.Glyph;
        float x0 = q.X0 + o.X, x1 = q.X1 + o.X, y0 = q.Y0 + o.Y, y1 = q.Y1 + o.Y;
        verts.Add(new Vector3(x0, y0, 0f));
        verts.Add(new Vector3(x0, y1, 0f));
        verts.Add(new Vector3(x1, y1, 0f));
        verts.Add(new Vector3(x1, y0, 0f));
        // Corners run bottom left, top left, top right, bottom right. V is flipped, so a glyph's
        // V0 of 0.25 becomes 0.75 at its top edge; positions, UVs and colours must keep the same
        // order.
        uvs.Add(new Vector2(g.U0, 1f - g.V1));
        uvs.Add(new Vector2(g.U0, 1f - g.V0));
        uvs.Add(new Vector2(g.U1, 1f - g.V0));
        uvs.Add(new Vector2(g.U1, 1f - g.V1));
        cols.Add(bottom);
        cols.Add(top);
        cols.Add(top);
        cols.Add(bottom);
    }

    private readonly record struct GlyphQuad(Glyph Glyph, float X0, float Y0, float X1, float Y1, Color Color, float LineTop, LineMetrics Metrics);
}
