/*
 * Checks that UIAtlas.Load builds an atlas from a PNG and a JSON sprite list, and that it refuses
 * damaged input. Write puts both files into a temporary folder that belongs to the test instance
 * and is deleted by Dispose. The image comes from the kit's own atlas, so the loaded texture can
 * be compared with a known source. The failure tests expect InvalidDataException with the path of
 * the damaged file in its message.
 */
using Engine.Rendering;

namespace Launcher.Tests.Kit;

public sealed class AtlasLoadingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kit-atlas-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The image is always valid here, and the JSON is written as given, so a failing list can be
    /// blamed on the list alone.
    /// </summary>
    private (string Png, string Json) Write(string json)
    {
        string png = Path.Combine(_folder, "ui.png"), list = Path.Combine(_folder, "ui.json");
        File.WriteAllBytes(png, PngCodec.Encode(KitBuilder.Atlas().texture));
        File.WriteAllText(list, json);
        return (png, list);
    }

    [Fact]
    public void Atlas_loads_from_a_png_and_a_json_sprite_list()
    {
        (string png, string json) = Write("""
            { "pixelSize": 2, "premultipliedAlpha": true, "sprites": [
              { "name": "tyan_lan", "x": 16, "y": 0, "width": 32, "height": 32, "borderLeft": 8, "borderRight": 8,
                "borderTop": 6, "borderBottom": 4, "reverseBorderLeft": 3, "paddingTop": 1 },
              { "name": "phtyys_004", "x": 0, "y": 0, "width": 16, "height": 16 } ] }
            """);
        UIAtlas atlas = UIAtlas.Load(png, json);

        Assert.Equal((64, 64), (atlas.texture.Width, atlas.texture.Height));
        Assert.Equal(new[] { "tyan_lan", "phtyys_004" }, atlas.GetListOfSprites());
        UISpriteData sd = atlas.GetSprite("tyan_lan")!;
        Assert.Equal((16, 0, 32, 32, 8, 8, 6, 4, 3, 1), (sd.x, sd.y, sd.width, sd.height, sd.borderLeft, sd.borderRight, sd.borderTop, sd.borderBottom, sd.reverseBorderLeft, sd.paddingTop));
        Assert.Equal(2f, atlas.pixelSize);
        Assert.True(atlas.premultipliedAlpha);
        Assert.Null(atlas.GetSprite("missing"));
        // The same pixel is read from a freshly built atlas, which checks that the colours survive
        // encoding and loading.
        Assert.Equal(atlas.texture.GetPixel(20, 20), KitBuilder.Atlas().texture.GetPixel(20, 20));
    }

    /// <summary>
    /// In the first row the sprite ends at x 60 + 16 = 76, past the 64 pixel wide image. The third
    /// is refused for its pixel size although its sprite list is empty, the fourth lacks the
    /// sprites key, and the last is cut off in the middle.
    /// </summary>
    [Theory]
    [InlineData("{ \"sprites\": [ { \"name\": \"a\", \"x\": 60, \"y\": 0, \"width\": 16, \"height\": 16 } ] }", "outside")]
    [InlineData("{ \"sprites\": [ { \"name\": \"\", \"x\": 0, \"y\": 0, \"width\": 16, \"height\": 16 } ] }", "no name")]
    [InlineData("{ \"pixelSize\": 0, \"sprites\": [] }", "Pixel size")]
    [InlineData("{ \"frames\": [] }", "sprites")]
    [InlineData("{ \"sprites\": [ ", "JSON")]
    public void Damaged_sprite_lists_are_refused_with_the_file_named(string json, string reason)
    {
        (string png, string list) = Write(json);

        var e = Assert.Throws<InvalidDataException>(() => UIAtlas.Load(png, list));
        Assert.Contains(list, e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_damaged_image_is_refused_with_its_path()
    {
        (string png, string list) = Write("{ \"sprites\": [] }");
        // The bytes replace the valid image after Write, while the list stays well formed, so the
        // error must name the image and not the list.
        File.WriteAllBytes(png, new byte[] { 1, 2, 3 });

        var e = Assert.Throws<InvalidDataException>(() => UIAtlas.Load(png, list));
        Assert.Contains(png, e.Message);
    }
}
