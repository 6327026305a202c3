using StbTrueTypeSharp;

namespace Engine.Rendering.Text;

/// <summary>
/// Rasterises glyphs on first use, per (font, size, glyph), into shared atlas pages of one backend.
/// Codepoints that map to the same glyph share one bitmap.
/// </summary>
public sealed unsafe class GlyphCache : IDisposable
{
    private const int Padding = 1;

    private IRenderBackend? _backend;
    private readonly int _pageSize;
    private readonly Dictionary<(int Codepoint, int Size), Glyph> _byCodepoint = new();
    private readonly Dictionary<(int Face, int Glyph, int Size), Glyph> _byGlyph = new();
    private readonly List<Texture> _pages = new();
    private int _penX = Padding;
    private int _penY = Padding;
    private int _rowHeight;

    public GlyphCache(IRenderBackend backend, FontChain fonts, int pageSize = 1024)
        : this(fonts, pageSize)
    {
        ArgumentNullException.ThrowIfNull(backend);
        _backend = backend;
    }

    /// <summary>A cache whose renderer is given later, with <see cref="UseBackend"/>, before the first glyph is made.</summary>
    public GlyphCache(FontChain fonts, int pageSize = 1024)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, 64);
        Fonts = fonts;
        _pageSize = pageSize;
    }

    public FontChain Fonts { get; }

    /// <summary>The renderer the pages live on; null until given.</summary>
    public IRenderBackend? Backend => _backend;

    public IReadOnlyList<Texture> Pages => _pages;

    /// <summary>Glyph bitmaps made so far; a glyph asked for twice is made once.</summary>
    public int RasterizedCount { get; private set; }

    public LineMetrics GetLineMetrics(int size)
    {
        FontFace face = Fonts.Primary;
        float scale = face.ScaleFor(size);
        return new LineMetrics(face.Ascent * scale, face.Descent * scale, face.LineGap * scale);
    }

    /// <summary>Gives a cache made without one its renderer; the pages made from then on live there.</summary>
    public void UseBackend(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (_backend is not null && !ReferenceEquals(_backend, backend))
        {
            throw new InvalidOperationException("the glyph cache already draws on another renderer");
        }

        _backend = backend;
    }

    public Glyph GetGlyph(int codepoint, int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        if (_byCodepoint.TryGetValue((codepoint, size), out Glyph? glyph))
        {
            return glyph;
        }

        (int face, int index) = Fonts.Resolve(codepoint);
        if (!_byGlyph.TryGetValue((face, index, size), out glyph))
        {
            glyph = Rasterize(face, index, size);
            _byGlyph[(face, index, size)] = glyph;
        }

        _byCodepoint[(codepoint, size)] = glyph;
        return glyph;
    }

    /// <summary>Pen adjustment in pixels between two glyphs; 0 unless both come from one font that kerns them.</summary>
    public float GetKerning(Glyph left, Glyph right)
    {
        if (left.Face != right.Face || left.Size != right.Size)
        {
            return 0f;
        }

        FontFace face = Fonts.Faces[left.Face];
        return StbTrueType.stbtt_GetGlyphKernAdvance(face.Info, left.GlyphIndex, right.GlyphIndex) * face.ScaleFor(left.Size);
    }

    /// <summary>Drops every glyph and page, so text drawn next rasterises afresh (after a device loss or resume).</summary>
    public void Clear()
    {
        foreach (Texture page in _pages)
        {
            page.Dispose();
        }

        _pages.Clear();
        _byCodepoint.Clear();
        _byGlyph.Clear();
        _penX = _penY = Padding;
        _rowHeight = 0;
    }

    public void Dispose() => Clear();

    private Glyph Rasterize(int faceIndex, int glyphIndex, int size)
    {
        FontFace face = Fonts.Faces[faceIndex];
        float scale = face.ScaleFor(size);
        int advance, bearing;
        StbTrueType.stbtt_GetGlyphHMetrics(face.Info, glyphIndex, &advance, &bearing);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(face.Info, glyphIndex, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0)
        {
            RasterizedCount++;
            return new Glyph(faceIndex, glyphIndex, size, advance * scale, 0, 0, 0, 0, null, 0, 0, 0, 0);
        }

        // Refused before anything is counted or drawn, so the glyph is made whole once there is a renderer.
        IRenderBackend backend = _backend ?? throw new InvalidOperationException("the glyph cache has no renderer yet");
        RasterizedCount++;

        if (w + 2 * Padding > _pageSize || h + 2 * Padding > _pageSize)
        {
            throw new ArgumentOutOfRangeException(nameof(size), $"A glyph of size {size} does not fit a {_pageSize}-pixel atlas page.");
        }

        var coverage = new byte[w * h];
        fixed (byte* c = coverage)
        {
            StbTrueType.stbtt_MakeGlyphBitmap(face.Info, c, w, h, w, scale, scale, glyphIndex);
        }

        var rgba = new byte[w * h * 4];
        for (int i = 0; i < coverage.Length; i++)
        {
            rgba[i * 4] = 255;
            rgba[i * 4 + 1] = 255;
            rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = coverage[i];
        }

        (Texture page, int px, int py) = Allocate(backend, w, h);
        backend.UpdateTexture(page, px, py, w, h, rgba);
        float s = _pageSize;
        return new Glyph(faceIndex, glyphIndex, size, advance * scale, x0, y0, w, h, page, px / s, py / s, (px + w) / s, (py + h) / s);
    }

    private (Texture Page, int X, int Y) Allocate(IRenderBackend backend, int w, int h)
    {
        if (_pages.Count > 0 && _penX + w + Padding > _pageSize)
        {
            _penX = Padding;
            _penY += _rowHeight + Padding;
            _rowHeight = 0;
        }

        if (_pages.Count == 0 || _penY + h + Padding > _pageSize)
        {
            _pages.Add(backend.CreateTexture(_pageSize, _pageSize, new byte[_pageSize * _pageSize * 4], TextureFilter.Nearest));
            _penX = _penY = Padding;
            _rowHeight = 0;
        }

        (int x, int y) = (_penX, _penY);
        _penX += w + Padding;
        _rowHeight = Math.Max(_rowHeight, h);
        return (_pages[^1], x, y);
    }
}
