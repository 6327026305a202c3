using Engine.Hosting;

namespace Launcher.Tests.Kit;

public sealed class ReverseSliceTests
{
    private static UISprite Banded(int width, int left, int right)
    {
        var sd = KitBuilder.Data("rb", 0, 32, 64, 32, d => d.SetReverseBorder(left, 4, right, 4));
        var atlas = new UIAtlas("rb", KitBuilder.Atlas().texture, new[] { sd });
        return new UISprite { mAtlas = atlas, mSpriteName = "rb", mWidth = width, mHeight = 40, mType = UIBasicSprite.Type.ReSliced };
    }

    private static float[] ColumnEdges(UISprite s)
    {
        var quads = KitBuilder.Quads(s.Fill());
        float left = s.drawingDimensions.X;
        return quads.SelectMany(q => new[] { q.X0, q.X1 }).Distinct().Order().Select(x => x - left).ToArray();
    }

    [Fact]
    public void Band_keeps_its_pixel_width_at_the_centre()
    {
        UISprite s = Banded(200, 20, 30);

        Assert.Equal(new[] { 0f, 80f, 130f, 200f }, ColumnEdges(s));
        Assert.Equal(9, s.geometry.verts.Count / 4);
    }

    [Fact]
    public void Horizontal_flip_swaps_the_column_widths_and_reverses_the_texture_columns()
    {
        UISprite s = Banded(200, 20, 30);
        s.mFlip = UIBasicSprite.Flip.Horizontally;

        Assert.Equal(new[] { 0f, 70f, 120f, 200f }, ColumnEdges(s));

        // First quad is the left column: it shows the outer right edge of the image (u = 1).
        Assert.Equal(1f, s.geometry.uvs[0].X);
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
        Engine.Rendering.ColorRgba expected = new(255, 255, 255, 128);

        UIGeometry g = s.Fill();
        Assert.Equal(8, g.verts.Count / 4);
        Assert.All(g.cols, c => Assert.Equal(expected, c));
    }

    [Fact]
    public void Sprite_without_reverse_borders_draws_one_quad()
    {
        UISprite s = Banded(200, 0, 0);
        s.GetAtlasSprite()!.SetReverseBorder(0, 0, 0, 0);

        Assert.Single(KitBuilder.Quads(s.Fill()));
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

        var copy = new UISprite { mAtlas = new UIAtlas("x", KitBuilder.Atlas().texture, new[] { sd }), mSpriteName = "Sprite" };
        Assert.Equal(new System.Numerics.Vector4(1, 2, 3, 4), copy.reBorder);
    }
}
