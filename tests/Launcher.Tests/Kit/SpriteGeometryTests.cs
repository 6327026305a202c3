using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Launcher.Tests.Kit;

/// <summary>Sprite geometry on numbers: detached sprites fill without a host or a backend.</summary>
public sealed class SpriteGeometryTests
{
    private static readonly UIAtlas s_atlas = KitBuilder.Atlas();

    private static UISprite Make(string name, int w, int h, UIBasicSprite.Type type = UIBasicSprite.Type.Simple, UIAtlas? atlas = null)
    {
        var s = new UISprite { mAtlas = atlas ?? s_atlas, mSpriteName = name, mWidth = w, mHeight = h, mType = type };
        return s;
    }

    [Fact]
    public void Simple_sprite_is_one_quad_with_the_sprite_rectangle_and_the_colour_with_alpha()
    {
        UISprite s = Make("red", 100, 50);
        s.mColor = new Color(1f, 0.5f, 0f, 0.5f);
        UIGeometry g = s.Fill();

        Assert.Equal(new[] { new Vector3(-50, -25, 0), new Vector3(-50, 25, 0), new Vector3(50, 25, 0), new Vector3(50, -25, 0) }, g.verts);
        Assert.Equal(new[] { new Vector2(0f, 0.75f), new Vector2(0f, 1f), new Vector2(0.25f, 1f), new Vector2(0.25f, 0.75f) }, g.uvs);
        Assert.All(g.cols, c => Assert.Equal(new ColorRgba(255, 128, 0, 128), c));
    }

    [Theory]
    [InlineData(UIBasicSprite.Flip.Nothing, 0f, 0.75f, 0.25f, 1f)]
    [InlineData(UIBasicSprite.Flip.Horizontally, 0.25f, 0.75f, 0f, 1f)]
    [InlineData(UIBasicSprite.Flip.Vertically, 0f, 1f, 0.25f, 0.75f)]
    [InlineData(UIBasicSprite.Flip.Both, 0.25f, 1f, 0f, 0.75f)]
    public void Flips_swap_the_texture_coordinates(UIBasicSprite.Flip flip, float u0, float v0, float u1, float v1)
    {
        UISprite s = Make("red", 20, 20);
        s.mFlip = flip;
        UIGeometry g = s.Fill();

        Assert.Equal(new Vector2(u0, v0), g.uvs[0]);
        Assert.Equal(new Vector2(u1, v1), g.uvs[2]);
    }

    [Fact]
    public void Premultiplied_atlas_multiplies_the_colour_by_its_alpha()
    {
        UISprite s = Make("red", 20, 20, atlas: KitBuilder.Atlas(premultiplied: true));
        s.mColor = new Color(1f, 0.5f, 0f, 0.5f);

        Assert.Equal(new ColorRgba(128, 64, 0, 128), s.Fill().cols[0]);
    }

    [Fact]
    public void Padding_insets_the_drawn_rectangle_in_proportion()
    {
        UISprite s = Make("blue", 40, 40);

        Assert.Equal(new Vector4(-16, -16, 16, 16), s.drawingDimensions);
        Assert.Equal(new Vector3(-16, -16, 0), s.Fill().verts[0]);
    }

    [Fact]
    public void Sliced_sprite_keeps_its_borders_and_stretches_the_middle()
    {
        UISprite s = Make("frame", 100, 60, UIBasicSprite.Type.Sliced);
        UIGeometry g = s.Fill();

        Assert.Equal(9, g.verts.Count / 4);
        var xs = KitBuilder.Quads(g).SelectMany(q => new[] { q.X0, q.X1 }).Distinct().Order().ToArray();
        var ys = KitBuilder.Quads(g).SelectMany(q => new[] { q.Y0, q.Y1 }).Distinct().Order().ToArray();
        Assert.Equal(new[] { -50f, -42f, 42f, 50f }, xs);
        Assert.Equal(new[] { -30f, -22f, 22f, 30f }, ys);
        var us = g.uvs.Select(u => u.X).Distinct().Order().ToArray();
        var vs = g.uvs.Select(u => u.Y).Distinct().Order().ToArray();
        Assert.Equal(new[] { 0.25f, 0.375f, 0.625f, 0.75f }, us);
        Assert.Equal(new[] { 0.5f, 0.625f, 0.875f, 1f }, vs);
    }

    [Fact]
    public void Sliced_sprite_without_centre_and_narrower_than_its_borders()
    {
        UISprite hollow = Make("frame", 100, 60, UIBasicSprite.Type.Sliced);
        hollow.centerType = UIBasicSprite.AdvancedType.Invisible;
        Assert.Equal(8, hollow.Fill().verts.Count / 4);

        // 10 wide with 8 + 8 borders: the borders shrink to 5 each and the middle column vanishes.
        UISprite narrow = Make("frame", 10, 60, UIBasicSprite.Type.Sliced);
        var xs = KitBuilder.Quads(narrow.Fill()).SelectMany(q => new[] { q.X0, q.X1 }).Distinct().Order().ToArray();
        Assert.Equal(new[] { -5f, 0f, 5f }, xs);
    }

    [Fact]
    public void Tiled_sprite_repeats_and_cuts_the_last_tiles()
    {
        UISprite s = Make("red", 40, 20, UIBasicSprite.Type.Tiled);
        s.mPivot = UIWidget.Pivot.BottomLeft;
        var quads = KitBuilder.Quads(s.Fill());

        Assert.Equal(6, quads.Count);
        Assert.Contains((32f, 16f, 40f, 20f), quads);
        int last = quads.IndexOf((32f, 0f, 40f, 16f)) * 4;
        Assert.Equal(0.125f, s.geometry.uvs[last + 2].X, 5);
    }

    [Theory]
    [InlineData(UIBasicSprite.FillDirection.Horizontal, false, -50f, -25f, 0f, 25f)]
    [InlineData(UIBasicSprite.FillDirection.Horizontal, true, 0f, -25f, 50f, 25f)]
    [InlineData(UIBasicSprite.FillDirection.Vertical, false, -50f, -25f, 50f, 0f)]
    [InlineData(UIBasicSprite.FillDirection.Vertical, true, -50f, 0f, 50f, 25f)]
    public void Axis_fill_cuts_the_quad_and_its_texture(UIBasicSprite.FillDirection direction, bool invert, float x0, float y0, float x1, float y1)
    {
        UISprite s = Make("red", 100, 50, UIBasicSprite.Type.Filled);
        s.mFillDirection = direction;
        s.mInvert = invert;
        s.mFillAmount = 0.5f;
        UIGeometry g = s.Fill();

        Assert.Equal((x0, y0, x1, y1), KitBuilder.Quads(g).Single());
        float expectedU0 = direction == UIBasicSprite.FillDirection.Horizontal && invert ? 0.125f : 0f;
        Assert.Equal(expectedU0, g.uvs[0].X, 5);
    }

    // Sweeps ending on a multiple of 45° cover exactly their share of a square.
    [Theory]
    [InlineData(UIBasicSprite.FillDirection.Radial90, 0.5f)]
    [InlineData(UIBasicSprite.FillDirection.Radial180, 0.5f)]
    [InlineData(UIBasicSprite.FillDirection.Radial360, 0.25f)]
    [InlineData(UIBasicSprite.FillDirection.Radial360, 0.625f)]
    [InlineData(UIBasicSprite.FillDirection.Radial360, 1f)]
    public void Radial_fill_covers_the_share_of_the_area(UIBasicSprite.FillDirection direction, float amount)
    {
        foreach (bool invert in new[] { false, true })
        {
            UISprite s = Make("red", 100, 100, UIBasicSprite.Type.Filled);
            s.mFillDirection = direction;
            s.mFillAmount = amount;
            s.mInvert = invert;

            Assert.Equal(amount * 100 * 100, KitBuilder.Area(s.Fill()), 0);
        }
    }

    [Fact]
    public void Nothing_is_filled_at_zero_amount()
    {
        UISprite s = Make("red", 100, 100, UIBasicSprite.Type.Filled);
        s.fillAmount = -0.3f;

        Assert.Equal(0f, s.fillAmount);
        Assert.Empty(s.Fill().verts);
    }

    [Fact]
    public void Advanced_sprite_tiles_its_centre_and_hides_chosen_edges()
    {
        UISprite s = Make("frame", 48, 48, UIBasicSprite.Type.Advanced);
        s.mPivot = UIWidget.Pivot.BottomLeft;
        s.centerType = UIBasicSprite.AdvancedType.Tiled;
        s.topType = UIBasicSprite.AdvancedType.Invisible;
        var quads = KitBuilder.Quads(s.Fill());

        // Centre 32 × 32 tiled by its 16 × 16 image: 4; four corners, three edges.
        Assert.Equal(4 + 4 + 3, quads.Count);
        Assert.DoesNotContain(quads, q => q.X0 == 8f && q.Y0 == 40f);
    }
}
