using Engine.Rendering;
using Engine.Rendering.Text;

/// <summary>
/// A dynamic font for labels: an Engine font chain (first font wins per character, so CJK can fall back
/// to a second file) rasterised on demand into glyph pages of one backend.
/// </summary>
public sealed class UIFont : IDisposable
{
    private readonly Dictionary<Texture, UIMaterial> _materials = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Takes ownership of <paramref name="fonts"/>. Without a <paramref name="backend"/> the font lays out text but
    /// makes no glyph until <see cref="UseBackend"/> gives it one.
    /// </summary>
    public UIFont(string name, FontChain fonts, IRenderBackend? backend, int defaultSize = 20)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        this.name = name;
        this.fonts = fonts;
        this.defaultSize = defaultSize;
        // A page holds some 400 glyphs at label sizes and more pages follow when it fills; a bigger first page costs
        // its whole upload before the first label shows.
        glyphs = new GlyphCache(fonts, 512);
        if (backend is not null)
        {
            glyphs.UseBackend(backend);
        }
    }

    public string name { get; }

    public FontChain fonts { get; }

    public IRenderBackend? backend => glyphs.Backend;

    public GlyphCache glyphs { get; }

    public int defaultSize { get; }

    /// <summary>Raised by <see cref="Rebuild"/>; labels seeing a new value lay out and fill again.</summary>
    public int version { get; private set; }

    /// <summary>Loads font files (face 0 of a collection) in fallback order.</summary>
    /// <exception cref="InvalidDataException">A file is not a TrueType font.</exception>
    public static UIFont Load(string name, IRenderBackend backend, params string[] paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var faces = new List<FontFace>();
        try
        {
            foreach (string path in paths)
            {
                faces.Add(FontFace.LoadFile(path));
            }
        }
        catch
        {
            foreach (FontFace f in faces)
            {
                f.Dispose();
            }

            throw;
        }

        return new UIFont(name, new FontChain(faces), backend);
    }

    /// <summary>The renderer the glyph pages go to, for a font made before there was one.</summary>
    public void UseBackend(IRenderBackend backend) => glyphs.UseBackend(backend);

    public LineMetrics GetLineMetrics(int size) => glyphs.GetLineMetrics(size);

    public Glyph GetGlyph(int codepoint, int size) => glyphs.GetGlyph(codepoint, size);

    /// <summary>The material drawing one glyph page; one per page, so labels on a page batch together.</summary>
    public UIMaterial GetMaterial(Texture page)
    {
        if (!_materials.TryGetValue(page, out UIMaterial? m))
        {
            m = new UIMaterial(page, name + " page " + _materials.Count);
            _materials[page] = m;
        }

        return m;
    }

    /// <summary>Drops every glyph (after the device lost its textures, or on resume); labels refill next frame.</summary>
    public void Rebuild()
    {
        glyphs.Clear();
        _materials.Clear();
        version++;
    }

    public void Dispose()
    {
        glyphs.Dispose();
        fonts.Dispose();
    }

    public override string ToString() => name;
}
