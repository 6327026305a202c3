/*
 * Checks how UILabel wraps, fits, colours and fills text, using a real font whose glyphs are drawn
 * onto offscreen pages. The Label helper makes a bare label with no scene object; tests then read
 * processedText for the layout or call Fill for geometry, where each visible glyph takes four
 * vertices. Expected sizes come from the font's own measurements at size 20, not from fixed pixel
 * counts. Tests of colliders and rebuilt fonts put the label on a scene object under a test host
 * instead.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Launcher.Tests.Kit.Support;

namespace Launcher.Tests.Kit;

public sealed class LabelTests : IDisposable
{
    private const string Sentence = "The quick brown fox jumps over the lazy dog";
    private readonly OffscreenBackend _glyphPages = new(16, 16);
    private readonly UIFont? _font;

    /// <summary>
    /// Leaves the font null when the fonts are missing, so creating the class does not fail; the
    /// tests that use the font are marked FontFact or FontTheory.
    /// </summary>
    public LabelTests()
    {
        _font = KitFonts.MissingReason is null ? KitFonts.Load(_glyphPages) : null;
    }

    public void Dispose()
    {
        // The font goes first because its glyph pages were made on the backend disposed after it.
        _font?.Dispose();
        _glyphPages.Dispose();
    }

    /// <summary>
    /// Font, size and overflow mode go in as fields first, and the text last through its property,
    /// because that write processes the text at once and needs the others in place.
    /// </summary>
    private UILabel Label(UILabel.Overflow overflow, int width, int height, string text = Sentence)
    {
        var label = new UILabel { mFont = _font, mWidth = width, mHeight = height, mOverflow = overflow };
        label.text = text;
        return label;
    }

    [FontFact]
    public void Wrapping_breaks_at_spaces_within_the_width_and_grows_the_height()
    {
        // The starting height of 10 is too small for the text, so the label has to grow.
        UILabel label = Label(UILabel.Overflow.ResizeHeight, 120, 10);
        string[] lines = label.processedText.Split('\n');

        Assert.True(lines.Length >= 3, label.processedText);
        Assert.All(lines, l => Assert.True(label.MeasureLine(l, 20) <= 120f, l));
        // Joining with one space restores the sentence only if each break used up exactly one
        // space and lost nothing else.
        Assert.Equal(Sentence, string.Join(' ', lines));
        float lineHeight = _font!.GetLineMetrics(20).LineHeight;
        // Rounded up to whole pixels: three lines of 23.4 would be 70.2 and give 71.
        Assert.Equal((int)MathF.Ceiling(lines.Length * lineHeight), label.height);
    }

    [FontFact]
    public void Text_without_spaces_breaks_between_cjk_characters_and_loses_none()
    {
        const string text = "中文日本語한국어テキストを折り返す";
        UILabel label = Label(UILabel.Overflow.ResizeHeight, 60, 10, text);
        string[] lines = label.processedText.Split('\n');

        Assert.True(lines.Length >= 4, label.processedText);
        // Joined with nothing in between, because a break between these characters uses none of
        // them up.
        Assert.Equal(text, string.Concat(lines));
        Assert.All(lines, l => Assert.True(label.MeasureLine(l, 20) <= 60f, l));
    }

    [FontFact]
    public void Clamping_cuts_the_processed_text_to_the_lines_that_fit()
    {
        // Rounded up so that two full lines fit; rounding down could leave room for only one.
        int twoLines = (int)MathF.Ceiling(_font!.GetLineMetrics(20).LineHeight * 2);
        UILabel label = Label(UILabel.Overflow.ClampContent, 120, twoLines);
        string processed = label.processedText;

        Assert.Equal(2, processed.Split('\n').Length);
        Assert.True(processed.Length < label.mText.Length);
        // What remains is the beginning of the text, with line breaks in place of spaces, while
        // mText keeps the whole sentence.
        Assert.StartsWith(processed.Replace('\n', ' '), label.mText);
        Assert.Equal(20, label.finalFontSize);
    }

    [FontFact]
    public void Shrinking_lowers_the_font_size_until_all_the_text_fits()
    {
        UILabel label = Label(UILabel.Overflow.ShrinkContent, 150, 30);

        Assert.True(label.finalFontSize < 20, $"size {label.finalFontSize}");
        Assert.Equal(Sentence, label.processedText.Replace('\n', ' '));
        Assert.True(label.printedSize.Y <= 30f);
    }

    [FontFact]
    public void Resizing_freely_takes_the_size_of_the_text()
    {
        UILabel label = Label(UILabel.Overflow.ResizeFreely, 10, 10, "Hello\nWorld wide");

        Assert.Equal("Hello\nWorld wide", label.processedText);
        // The width follows the longer of the two lines, and the starting size of 10 by 10 plays
        // no part.
        Assert.Equal((int)MathF.Ceiling(label.MeasureLine("World wide", 20)), label.width);
        Assert.Equal((int)MathF.Ceiling(_font!.GetLineMetrics(20).LineHeight * 2), label.height);
    }

    [FontFact]
    public void Equal_writes_are_filtered_and_size_changes_reprocess_on_read()
    {
        UILabel label = Label(UILabel.Overflow.ClampContent, 120, 100, "abc");
        // The helper's text write has already processed the label, so this count must hold through
        // equal writes and the reads after them.
        int after = label.processCount;
        label.text = "abc";
        _ = label.processedText;
        Assert.Equal(after, label.processCount);

        label.overflowMethod = UILabel.Overflow.ClampContent;
        _ = label.processedText;
        Assert.Equal(after, label.processCount);

        // Two reads follow one width change, yet the count rises by one: the first read
        // reprocesses and the second reuses the result.
        label.width = 60;
        _ = label.processedText;
        _ = label.processedText;
        Assert.Equal(after + 1, label.processCount);

        // Null is stored as an empty string, so the empty write below counts as equal and
        // processes nothing.
        label.text = null!;
        Assert.Equal("", label.mText);
        int cleared = label.processCount;
        label.text = "";
        Assert.Equal(cleared, label.processCount);
    }

    [FontFact]
    public void Colour_codes_stay_in_the_processed_text_and_colour_their_glyphs()
    {
        // "[-]" returns to the label's own colour, and the eight-digit code carries alpha as well:
        // hex 80 is 128.
        UILabel label = Label(UILabel.Overflow.ResizeFreely, 10, 10, "[ff0000]A[-]B[00ff0080]C");
        label.mColor = new Color(1f, 1f, 1f, 1f);
        UIGeometry g = label.Fill();

        Assert.Equal("[ff0000]A[-]B[00ff0080]C", label.processedText);
        Assert.Equal(3, g.verts.Count / 4);
        // With four vertices to a glyph, indexes 0, 4 and 8 are the first corners of A, B and C.
        Assert.Equal(new ColorRgba(255, 0, 0, 255), g.cols[0]);
        Assert.Equal(new ColorRgba(255, 255, 255, 255), g.cols[4]);
        Assert.Equal(new ColorRgba(0, 255, 0, 128), g.cols[8]);
        Assert.Equal(label.MeasureLine("ABC", 20), label.MeasureLine(label.processedText, 20));
    }

    /// <summary>
    /// The count includes the text itself: a shadow adds one copy, Outline four and Outline8 eight.
    /// "Hi" has two glyphs, so Outline gives 2 × 5 = 10 quads.
    /// </summary>
    [FontTheory]
    [InlineData(UILabel.Effect.None, 1)]
    [InlineData(UILabel.Effect.Shadow, 2)]
    [InlineData(UILabel.Effect.Outline, 5)]
    [InlineData(UILabel.Effect.Outline8, 9)]
    public void Effects_draw_copies_in_the_effect_colour_beneath_the_text(UILabel.Effect effect, int copies)
    {
        UILabel label = Label(UILabel.Overflow.ResizeFreely, 10, 10, "Hi");
        label.effectStyle = effect;
        label.effectColor = new Color(0f, 0f, 1f, 1f);
        UIGeometry g = label.Fill();

        Assert.Equal(2 * copies, g.verts.Count / 4);
        // Effect copies come first in the buffer, so the text, which comes last, is drawn over
        // them.
        Assert.Equal(copies > 1 ? new ColorRgba(0, 0, 255, 255) : ColorRgba.White, g.cols[0]);
        Assert.Equal(ColorRgba.White, g.cols[^1]);
        (UIMaterial material, int start, int count) = Assert.Single(g.runs);
        Assert.Equal((0, g.verts.Count), (start, count));
        Assert.Same(_font!.GetMaterial(material.texture!), material);
    }

    [FontFact]
    public void Gradient_shades_glyph_tops_and_bottoms_differently()
    {
        UILabel label = Label(UILabel.Overflow.ResizeFreely, 10, 10, "I");
        label.applyGradient = true;
        label.gradientTop = Color.White;
        label.gradientBottom = Color.Black;
        UIGeometry g = label.Fill();

        // Vertices: bottom-left, top-left, top-right, bottom-right.
        Assert.True(g.cols[1].R > g.cols[0].R + 100, $"{g.cols[1]} over {g.cols[0]}");
    }

    [FontFact]
    public void Latin_and_cjk_glyphs_come_from_their_own_fonts()
    {
        UILabel label = Label(UILabel.Overflow.ResizeFreely, 10, 10, "Aa 中 日本 한");
        label.Fill();

        Assert.Equal(0, _font!.GetGlyph('A', 20).Face);
        Assert.Equal(1, _font.GetGlyph('中', 20).Face);
        Assert.Equal(1, _font.GetGlyph('한', 20).Face);
        // Two Latin letters, three ideographs and one Hangul syllable make six quads; the three
        // spaces add none.
        Assert.Equal(6, label.geometry.verts.Count / 4);
    }

    [FontFact]
    public void Text_write_fits_the_box_collider_when_asked()
    {
        using var t = new Launcher.Tests.Support.LauncherTestHost();
        var obj = new SceneObject("label");
        BoxCollider box = obj.AddComponent<BoxCollider>()!;
        UILabel label = obj.AddComponent<UILabel>()!;
        label.font = _font;
        label.overflowMethod = UILabel.Overflow.ResizeFreely;
        label.pivot = UIWidget.Pivot.Left;
        label.autoResizeBoxCollider = true;
        // Written last, since the collider is fitted on a text write and needs the font, pivot and
        // flag by then.
        label.text = "Start game";

        Assert.Equal(new Vector3(label.width, label.height, 1f), box.size);
        // A left pivot puts the origin on the label's left edge, so the middle of the box lies
        // half a width to the right.
        Assert.Equal(new Vector3(label.width / 2f, 0f, 0f), box.center);
    }
}

public sealed class LabelFrameTests
{
    [FontFact]
    public void Rebuilt_font_refills_its_labels_on_new_glyph_pages()
    {
        using var t = new Launcher.Tests.Support.LauncherTestHost();
        using var pages = new OffscreenBackend(16, 16);
        using UIFont font = KitFonts.Load(pages);
        UILabel label = KitBuilder.Add<UILabel>("label");
        label.font = font;
        label.overflowMethod = UILabel.Overflow.ResizeFreely;
        label.text = "资源 OK";
        UIKit kit = UIKit.For(t.Host);
        // The first update fills the label and gives it a draw call, so there is a material to
        // compare with after the rebuild.
        kit.UpdatePanels();
        UIMaterial before = label.drawCall!.baseMaterial!;

        font.Rebuild();
        kit.UpdatePanels();

        UIMaterial after = label.drawCall!.baseMaterial!;
        Assert.NotSame(before, after);
        // Four quads for five characters, because the space has no ink.
        Assert.Equal(4, label.drawCall.verts.Count / 4);

        // Five characters (the space included) made once before the rebuild and once after.
        Assert.Equal(10, font.glyphs.RasterizedCount);
    }

    [Fact]
    public void Screen_and_world_points_map_both_ways_around_the_screen_centre()
    {
        Vector2 s = UIKit.WorldToScreen(new Vector3(-640, 360, 0), 1280, 720);

        Assert.Equal(Vector2.Zero, s);
        // World points start at the centre with y up, screen points at the top left with y down,
        // so (10, -20) becomes (650, 380) and must come back unchanged.
        Assert.Equal(new Vector3(10, -20, 0), UIKit.ScreenToWorld(UIKit.WorldToScreen(new Vector3(10, -20, 0), 1280, 720), 1280, 720));
    }
}
