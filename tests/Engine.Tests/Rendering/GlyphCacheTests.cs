using Engine.Rendering;
using Engine.Rendering.Text;

namespace Engine.Tests.Rendering;

public sealed class GlyphCacheTests : IDisposable
{
    private readonly OffscreenBackend _backend = new(16, 16);
    private readonly FontChain? _fonts = SampleFonts.MissingReason is null ? SampleFonts.LatinThenCjk() : null;

    public void Dispose()
    {
        _fonts?.Dispose();
        _backend.Dispose();
    }

    [FontTheory]
    [InlineData('A', 0)]
    [InlineData(' ', 0)]
    [InlineData('更', 1)]
    [InlineData('語', 1)]
    [InlineData('か', 1)]
    [InlineData('한', 1)]
    public void Each_character_comes_from_the_first_font_that_has_it(char c, int face)
    {
        using var cache = new GlyphCache(_backend, _fonts!);
        Assert.Equal(face, cache.GetGlyph(c, 24).Face);
    }

    [FontFact]
    public void A_character_no_font_has_draws_the_primary_fonts_missing_glyph_box()
    {
        using var cache = new GlyphCache(_backend, _fonts!);
        Glyph g = cache.GetGlyph(0x10FFFD, 24);
        Assert.Equal((0, 0), (g.Face, g.GlyphIndex));
        Assert.True(g.Advance > 0);
    }

    [FontFact]
    public void A_glyph_is_rasterised_once_per_size()
    {
        using var cache = new GlyphCache(_backend, _fonts!);
        var measurer = new TextMeasurer(cache);
        measurer.Measure("aaaa更更", 20);
        Assert.Equal(2, cache.RasterizedCount);

        Assert.Same(cache.GetGlyph('a', 20), cache.GetGlyph('a', 20));
        measurer.Measure("a", 21);
        Assert.Equal(3, cache.RasterizedCount);
    }

    [FontFact]
    public void A_cache_made_before_its_renderer_lays_out_and_makes_glyphs_only_once_given_one()
    {
        using var cache = new GlyphCache(_fonts!, 64);
        using var drawn = new GlyphCache(_backend, _fonts!);
        Assert.Equal(drawn.GetLineMetrics(20), cache.GetLineMetrics(20));
        Assert.Throws<InvalidOperationException>(() => cache.GetGlyph('A', 20));
        Assert.Empty(cache.Pages);
        Assert.Equal(0, cache.RasterizedCount);

        cache.UseBackend(_backend);
        Glyph a = cache.GetGlyph('A', 20);
        Assert.Same(_backend, cache.Backend);
        Assert.Same(cache.Pages[0], a.Page);
        cache.UseBackend(_backend);
        using var other = new OffscreenBackend(16, 16);
        Assert.Throws<InvalidOperationException>(() => cache.UseBackend(other));
    }

    [FontFact]
    public void Metrics_are_sane()
    {
        using var cache = new GlyphCache(_backend, _fonts!);
        LineMetrics line = cache.GetLineMetrics(20);
        Assert.InRange(line.Ascent, 14f, 20f);
        Assert.InRange(line.Descent, -8f, -2f);
        Assert.InRange(line.LineHeight, 20f, 30f);

        Glyph m = cache.GetGlyph('M', 20), i = cache.GetGlyph('i', 20), space = cache.GetGlyph(' ', 20);
        Assert.True(m.Advance > i.Advance);
        Assert.True(space.Advance > 0 && space.Page is null);

        // The bitmap of a capital sits above the baseline, within the ascent.
        Assert.InRange(-m.OffsetY, 10, (int)Math.Ceiling(line.Ascent));
        Assert.InRange(m.OffsetY + m.Height, -1, 1);

        // A CJK ideograph is about one em wide.
        Assert.InRange(cache.GetGlyph('更', 20).Advance, 18f, 22f);
    }

    [FontFact]
    public void Measure_adds_advances_and_kerning_and_breaks_lines_at_newlines()
    {
        using var cache = new GlyphCache(_backend, _fonts!);
        var measurer = new TextMeasurer(cache);
        Glyph a = cache.GetGlyph('A', 30), v = cache.GetGlyph('V', 30);
        float kern = cache.GetKerning(a, v);
        Assert.True(kern < 0, $"DejaVu Sans kerns A-V, got {kern}");

        TextSize av = measurer.Measure("AV", 30);
        Assert.Equal(a.Advance + kern + v.Advance, av.Width, 3);

        TextSize two = measurer.Measure("AV\nA", 30);
        Assert.Equal(2, two.Lines);
        Assert.Equal(av.Width, two.Width, 3);
        Assert.Equal(2 * cache.GetLineMetrics(30).LineHeight, two.Height, 3);

        var placements = new List<GlyphPlacement>();
        measurer.Layout("A更", 30, placements);
        Assert.Equal(new[] { 0, 1 }, placements.Select(p => p.CharIndex));
        Assert.Equal(a.Advance, placements[1].PenX, 3);
        Assert.Equal(placements[0].Baseline, placements[1].Baseline);
    }

    [FontFact]
    public void Characters_outside_the_basic_plane_are_one_placement_each()
    {
        using var cache = new GlyphCache(_backend, _fonts!);
        var placements = new List<GlyphPlacement>();
        new TextMeasurer(cache).Layout("a\U0001F600b", 16, placements);
        Assert.Equal(new[] { 0, 1, 3 }, placements.Select(p => p.CharIndex));
        Assert.Equal(0x1F600, placements[1].Codepoint);
    }

    [FontFact]
    public void Full_pages_spill_into_new_ones()
    {
        using var cache = new GlyphCache(_backend, _fonts!, pageSize: 64);
        for (int c = 0x4E00; c < 0x4E40; c++)
        {
            cache.GetGlyph(c, 24);
        }

        Assert.True(cache.Pages.Count > 1, $"{cache.Pages.Count} page(s)");
        Glyph g = cache.GetGlyph(0x4E3F, 24);
        Assert.Same(cache.Pages[^1], g.Page);
        Assert.All(new[] { g.U0, g.V0, g.U1, g.V1 }, uv => Assert.InRange(uv, 0f, 1f));

        cache.Clear();
        Assert.Empty(cache.Pages);
        Assert.True(g.Page!.IsDisposed);
    }

    [FontFact]
    public void Collections_expose_each_face()
    {
        byte[] ttc = File.ReadAllBytes(SampleFonts.Cjk);
        int faces = FontFace.CountFaces(ttc);
        Assert.True(faces >= 2, $"{faces} face(s)");
        using FontFace second = FontFace.Load(ttc, 1, "wqy");
        Assert.True(second.HasGlyph('更'));
        Assert.Throws<ArgumentOutOfRangeException>(() => FontFace.Load(ttc, faces));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    public void Data_that_is_no_font_is_refused(byte[] data)
    {
        Assert.Throws<InvalidDataException>(() => FontFace.Load(data));
    }
}
