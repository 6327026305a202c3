/*
 * Lays text out in one pass, rune by rune, moving a pen along each line. Layout takes glyphs,
 * kerning and metrics from the GlyphCache and appends to the caller's list. Measure runs the same
 * walk into a private scratch list and keeps only the extent, so the two agree; its calls share
 * that list and must not overlap.
 */
namespace Engine.Rendering.Text;

/// <summary>
/// Lays out a string on lines broken only at '\n': advances, kerning and fallback fonts applied.
/// Wrapping, shrinking and clamping belong to the caller, which measures pieces with this.
/// </summary>
public sealed class TextMeasurer
{
    private readonly List<GlyphPlacement> _scratch = new();

    public TextMeasurer(GlyphCache glyphs)
    {
        ArgumentNullException.ThrowIfNull(glyphs);
        Glyphs = glyphs;
    }

    public GlyphCache Glyphs { get; }

    public LineMetrics GetLineMetrics(int size) => Glyphs.GetLineMetrics(size);

    public TextSize Measure(ReadOnlySpan<char> text, int size)
    {
        _scratch.Clear();
        return Layout(text, size, _scratch);
    }

    /// <summary>Appends one placement per character (spaces included, '\n' and '\r' left out).</summary>
    public TextSize Layout(ReadOnlySpan<char> text, int size, List<GlyphPlacement> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        LineMetrics metrics = Glyphs.GetLineMetrics(size);
        float pen = 0f, widest = 0f;
        int line = 0;
        Glyph? previous = null;
        int index = 0;
        while (index < text.Length)
        {
            int start = index;
            if (System.Text.Rune.DecodeFromUtf16(text[index..], out System.Text.Rune rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                rune = System.Text.Rune.ReplacementChar;
            }

            // A malformed surrogate takes the replacement character, and a step of at least one
            // char keeps the loop moving.
            index += Math.Max(1, used);
            if (rune.Value == '\n')
            {
                widest = Math.Max(widest, pen);
                pen = 0f;
                line++;
                previous = null;
                continue;
            }

            if (rune.Value == '\r')
            {
                continue;
            }

            Glyph glyph = Glyphs.GetGlyph(rune.Value, size);
            if (previous is not null)
            {
                // Kerning moves the pen itself, so it shifts this glyph and the rest of the line.
                pen += Glyphs.GetKerning(previous, glyph);
            }

            float baseline = metrics.Ascent + line * metrics.LineHeight;
            output.Add(new GlyphPlacement(start, rune.Value, line, pen, baseline, glyph.Advance, pen + glyph.OffsetX, baseline + glyph.OffsetY, glyph));
            pen += glyph.Advance;
            previous = glyph;
        }

        widest = Math.Max(widest, pen);
        // Empty text still counts as one line, and a trailing '\n' adds another.
        return new TextSize(widest, (line + 1) * metrics.LineHeight, line + 1);
    }
}
