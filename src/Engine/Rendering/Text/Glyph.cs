namespace Engine.Rendering.Text;

/// <summary>
/// A rasterised glyph in an atlas page. Offsets place the bitmap's top-left relative to the pen on
/// the baseline (y down); a glyph with no ink (a space) has no page.
/// </summary>
public sealed record Glyph(
    int Face,
    int GlyphIndex,
    int Size,
    float Advance,
    int OffsetX,
    int OffsetY,
    int Width,
    int Height,
    Texture? Page,
    float U0,
    float V0,
    float U1,
    float V1);
