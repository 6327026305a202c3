namespace Engine.Rendering.Text;

/// <summary>
/// Fonts tried in order for each character: the first that has a glyph draws it. The first font
/// gives the line metrics. Owns its faces.
/// </summary>
public sealed class FontChain : IDisposable
{
    private readonly FontFace[] _faces;

    public FontChain(IEnumerable<FontFace> faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        _faces = faces.ToArray();
        if (_faces.Length == 0)
        {
            throw new ArgumentException("A font chain needs at least one font.", nameof(faces));
        }
    }

    public FontChain(params FontFace[] faces)
        : this((IEnumerable<FontFace>)faces)
    {
    }

    public IReadOnlyList<FontFace> Faces => _faces;

    public FontFace Primary => _faces[0];

    /// <summary>The face and glyph that draw a character; the primary font's missing-glyph box when no font has it.</summary>
    public (int Face, int Glyph) Resolve(int codepoint)
    {
        for (int i = 0; i < _faces.Length; i++)
        {
            int glyph = _faces[i].GlyphIndex(codepoint);
            if (glyph != 0)
            {
                return (i, glyph);
            }
        }

        return (0, 0);
    }

    public void Dispose()
    {
        foreach (FontFace face in _faces)
        {
            face.Dispose();
        }
    }
}
