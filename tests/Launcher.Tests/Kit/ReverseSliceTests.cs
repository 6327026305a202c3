/*
 * Checks the ReSliced sprite type, which keeps a band around the centre of the image at its own
 * size and stretches the outer parts, the reverse of ordinary slicing. Banded builds a sprite
 * outside any scene, Fill produces its quads, and ColumnEdges and RowEdges reduce them to the cut
 * positions the tests compare. The tests cover flips, odd sizes, pixel size and a hidden centre,
 * and the last two check the border data itself.
 */
using Engine.Hosting;

namespace Launcher.Tests.Kit;

public sealed class ReverseSliceTests
{
    /// <summary>
    /// The sprite data sits in the lower half of a 64 × 32 cut, so its centre is at texture x = 32.
    /// The arguments here run left, right, bottom, top, but SetReverseBorder takes left, bottom,
    /// right, top.
    /// </summary>
    private static UISprite Banded(int width, int left, int right, int bottom = 4, int top = 4, float pixelSize = 1f)
    {
        var sd = KitBuilder.Data("rb", 0, 32, 64, 32, d => d.SetReverseBorder(left, bottom, right, top));
        var atlas = new UIAtlas("rb", KitBuilder.Atlas().texture, new[] { sd }, pixelSize);
        return new UISprite { mAtlas = atlas, mSpriteName = "rb", mWidth = width, mHeight = 40, mType = UIBasicSprite.Type.ReSliced };
    }

    private static float[] RowEdges(UISprite s)
    {
        var quads = KitBuilder.Quads(s.Fill());
        float bottom = s.drawingDimensions.Y;
        // Neighbouring quads share an edge, so Distinct leaves four values for three rows. That
        // works only if both quads hold exactly the same number. Subtracting the bottom makes the
        // result independent of the pivot.
        return quads.SelectMany(q => new[] { q.Y0, q.Y1 }).Distinct().Order().Select(y => y - bottom).ToArray();
    }

    private static float[] ColumnEdges(UISprite s)
    {
        // Calls Fill, so the geometry of the sprite is filled once this returns. Some tests read
        // s.geometry right after it and depend on that order.
        var quads = KitBuilder.Quads(s.Fill());
        float left = s.drawingDimensions.X;
        return quads.SelectMany(q => new[] { q.X0, q.X1 }).Distinct().Order().Select(x => x - left).ToArray();
    }

    [Fact]
    public void Band_keeps_its_pixel_width_at_the_centre()
    {
        UISprite s = Banded(200, 20, 30);

        // The band reaches from the middle by each border: 100 − 20 = 80 to 100 + 30 = 130.
        Assert.Equal(new[] { 0f, 80f, 130f, 200f }, ColumnEdges(s));
        Assert.Equal(9, s.geometry.verts.Count / 4);
    }

    [Fact]
    public void Horizontal_flip_swaps_the_column_widths_and_reverses_the_texture_columns()
    {
        UISprite s = Banded(200, 20, 30);
        s.mFlip = UIBasicSprite.Flip.Horizontally;

        // Mirrored, the band runs from 100 − 30 = 70 to 100 + 20 = 120.
        Assert.Equal(new[] { 0f, 70f, 120f, 200f }, ColumnEdges(s));

        // First quad is the left column: it shows the outer right edge of the image (u = 1).
        Assert.Equal(1f, s.geometry.uvs[0].X);
        // The inner edge of that column is the right end of the band: image centre 32 plus right
        // border 30.
        Assert.Equal((32f + 30f) / 64f, s.geometry.uvs[2].X, 5);
    }

    [Fact]
    public void Odd_width_is_raised_by_one_in_the_column_arithmetic()
    {
        // W = 202: d = |201 − 152| = 49, a = 101 + 30 − 49 = 82, b = 101 + 20 − 49 = 72.
        Assert.Equal(new[] { 0f, 82f, 129f, 201f }, ColumnEdges(Banded(201, 20, 30)));
    }

    [Fact]
    public void Invisible_centre_leaves_eight_quads_and_colours_carry_the_final_alpha()
    {
        UISprite s = Banded(200, 20, 30);
        s.centerType = UIBasicSprite.AdvancedType.Invisible;
        s.mColor = new Color(1f, 1f, 1f, 0.5f);
        // 0.5 × 255 = 127.5 rounds up to 128.
        Engine.Rendering.ColorRgba expected = new(255, 255, 255, 128);

        UIGeometry g = s.Fill();
        Assert.Equal(8, g.verts.Count / 4);
        Assert.All(g.cols, c => Assert.Equal(expected, c));
    }

    [Fact]
    public void Sprite_without_reverse_borders_draws_one_quad()
    {
        UISprite s = Banded(200, 0, 0);
        // Banded defaults to bottom and top borders of 4, so these have to be cleared as well
        // before the sprite counts as having none.
        s.GetAtlasSprite()!.SetReverseBorder(0, 0, 0, 0);

        Assert.Single(KitBuilder.Quads(s.Fill()));
    }

    [Theory]
    // Band rows from H/2 − bottom to H/2 + top (20 − 6 to 20 + 10); flipped, the other way round.
    [InlineData(UIBasicSprite.Flip.Nothing, new[] { 0f, 14f, 30f, 40f })]
    [InlineData(UIBasicSprite.Flip.Horizontally, new[] { 0f, 14f, 30f, 40f })]
    [InlineData(UIBasicSprite.Flip.Vertically, new[] { 0f, 10f, 26f, 40f })]
    [InlineData(UIBasicSprite.Flip.Both, new[] { 0f, 10f, 26f, 40f })]
    public void Rows_keep_the_band_height_and_follow_a_vertical_flip(UIBasicSprite.Flip flip, float[] rows)
    {
        // Bottom and top differ so that a vertical flip shows. A horizontal flip must leave the
        // rows alone.
        UISprite s = Banded(200, 20, 30, bottom: 6, top: 10);
        s.mFlip = flip;

        Assert.Equal(rows, RowEdges(s));
    }

    [Fact]
    public void The_band_is_scaled_by_the_pixel_size()
    {
        // L 40, R 60: d = |200 − 100| = 100, a = 100 + 60 − 100 = 60, b = 100 + 40 − 100 = 40.
        Assert.Equal(new[] { 0f, 60f, 160f, 200f }, ColumnEdges(Banded(200, 20, 30, pixelSize: 2f)));
    }

    [Fact]
    public void The_inner_rectangle_is_centred_on_integer_halves_of_an_odd_sprite()
    {
        // x 1, width 63: cx = 1 + 31 = 32; y 33, height 31: cy = 33 + 15 = 48. Inner (28, 43, 10, 12), y down.
        var sd = KitBuilder.Data("odd", 1, 33, 63, 31, d => d.SetReverseBorder(4, 7, 6, 5));
        var s = new UISprite
        {
            mAtlas = new UIAtlas("odd", KitBuilder.Atlas().texture, new[] { sd }),
            mSpriteName = "odd",
            mWidth = 200,
            mHeight = 100,
            mType = UIBasicSprite.Type.ReSliced,
        };

        UIGeometry g = s.Fill();

        // Quads go column by column, bottom to top: quad 0 is the bottom-left corner, quad 4 the centre.
        Assert.Equal(new System.Numerics.Vector2(1f / 64, 0f), g.uvs[0]);
        // Texture v runs upwards while the rectangle counts y down: the inner bottom is y = 43 +
        // 12 = 55, so v = (64 − 55) / 64 = 9 / 64, and the inner top is (64 − 43) / 64 = 21 / 64.
        Assert.Equal(new System.Numerics.Vector2(28f / 64, 9f / 64), g.uvs[2]);
        Assert.Equal(new System.Numerics.Vector2(28f / 64, 9f / 64), g.uvs[16]);
        Assert.Equal(new System.Numerics.Vector2(38f / 64, 21f / 64), g.uvs[18]);
        // Index 34 is the third vertex of quad 8, the outer corner at the top right: x = 1 + 63 =
        // 64 and y = 33.
        Assert.Equal(new System.Numerics.Vector2(1f, 31f / 64), g.uvs[34]);
    }

    [Fact]
    public void Widgets_in_general_have_no_reverse_borders_and_ignore_writes()
    {
        var w = new UIWidget { reBorder = new System.Numerics.Vector4(1, 2, 3, 4) };
        Assert.Equal(System.Numerics.Vector4.Zero, w.reBorder);

        var copy = new UISpriteData();
        var source = KitBuilder.Data("s", 1, 2, 3, 4, d =>
        {
            d.SetReverseBorder(5, 6, 7, 8);
            d.SetBorder(1, 1, 1, 1);
        });
        copy.CopyReverseBorderFrom(source);
        // Only the four reverse borders are copied, so borderLeft stays 0 until CopyFrom brings
        // the rest.
        Assert.Equal((5, 6, 7, 8, 0), (copy.reverseBorderLeft, copy.reverseBorderBottom, copy.reverseBorderRight, copy.reverseBorderTop, copy.borderLeft));
        copy.CopyFrom(source);
        Assert.Equal(("s", 1, 3, 1), (copy.name, copy.x, copy.width, copy.borderLeft));
    }

    [Fact]
    public void Sprite_data_setters_take_left_bottom_right_top()
    {
        var sd = new UISpriteData();
        sd.SetReverseBorder(1, 2, 3, 4);
        sd.SetBorder(5, 6, 7, 8);

        Assert.Equal((1, 2, 3, 4), (sd.reverseBorderLeft, sd.reverseBorderBottom, sd.reverseBorderRight, sd.reverseBorderTop));
        Assert.Equal((5, 6, 7, 8), (sd.borderLeft, sd.borderBottom, sd.borderRight, sd.borderTop));
        Assert.Equal("Sprite", sd.name);
        Assert.True(sd.hasReverseBorder && sd.hasBorder && !sd.hasPadding);

        // The atlas finds the data by its default name, and reBorder then gives left, bottom,
        // right, top as X, Y, Z, W.
        var copy = new UISprite { mAtlas = new UIAtlas("x", KitBuilder.Atlas().texture, new[] { sd }), mSpriteName = "Sprite" };
        Assert.Equal(new System.Numerics.Vector4(1, 2, 3, 4), copy.reBorder);
    }
}
