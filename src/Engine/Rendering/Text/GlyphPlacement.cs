namespace Engine.Rendering.Text;

/// <summary>
/// Where one character of a laid-out string goes. <see cref="X"/>/<see cref="Y"/> are the bitmap's
/// top-left relative to the text's top-left; <see cref="PenX"/> and <see cref="Baseline"/> locate the pen.
/// </summary>
public readonly record struct GlyphPlacement(
    int CharIndex,
    int Codepoint,
    int Line,
    float PenX,
    float Baseline,
    float Advance,
    float X,
    float Y,
    Glyph Glyph);
