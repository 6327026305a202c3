/*
 * Turns an art description into two pairs of files, a PNG and a JSON sprite list for the atlas and
 * another pair for the background. Build checks the names and the background's size, then
 * PackAtlas checks, draws and places the sprites in memory. The output folder is created only
 * after these steps, so a rejected description writes nothing. SpriteLooks and Backdrop supply the
 * pixels, Tiles lists the background's rectangles, and Write stores each pair.
 */
using Engine.Rendering;
using Engine.Storage;

namespace ContentBuilder.Launcher;

/// <summary>
/// Draws the atlas and the background an art description asks for and writes each as a PNG with the sprite list
/// the widget kit reads (<c>name.png</c> and <c>name.json</c>).
/// </summary>
public static class LauncherArt
{
    /// <summary>
    /// Empty pixels kept between neighbours in both directions. The sheet starts transparent, so
    /// sampling slightly past a sprite's edge meets transparency and not the next sprite.
    /// </summary>
    private const int Gap = 2;

    /// <exception cref="InvalidDataException">The description is incomplete or names an unknown look.</exception>
    public static IReadOnlyList<string> Build(ArtDescription art, string outDir)
    {
        ArgumentNullException.ThrowIfNull(art);
        AtlasDescription atlas = art.Atlas ?? throw new InvalidDataException("the art description has no \"atlas\"");
        BackgroundDescription background = art.Background ?? throw new InvalidDataException("the art description has no \"background\"");
        CheckName(atlas.Name);
        CheckName(background.Name);
        // Tiles divides the size by these counts in whole numbers, so a remainder would leave a
        // strip of the picture that no tile covers.
        if (background.Width <= 0 || background.Height <= 0 || background.Columns < 1 || background.Rows < 1
            || background.Width % background.Columns != 0 || background.Height % background.Rows != 0)
        {
            throw new InvalidDataException("the background needs a positive size that its columns and rows divide");
        }

        (Canvas atlasImage, List<UISpriteData> sprites) = PackAtlas(atlas);
        Directory.CreateDirectory(outDir);
        var written = new List<string>();
        written.AddRange(Write(outDir, atlas.Name!, atlasImage.ToImage(), sprites));
        written.AddRange(Write(outDir, background.Name!, Backdrop.Draw(background.Width, background.Height).ToImage(), Tiles(background)));
        return written;
    }

    private static (Canvas Image, List<UISpriteData> Sprites) PackAtlas(AtlasDescription atlas)
    {
        var drawn = new List<(string Name, Canvas Image, int[] Border)>();
        foreach (SpriteDescription? s in atlas.Sprites ?? throw new InvalidDataException("the atlas lists no \"sprites\""))
        {
            // Checking the look here reports the sprite's name as well, before any drawing of it
            // starts.
            if (s is null || string.IsNullOrEmpty(s.Name) || s.Look is null || !SpriteLooks.IsKnown(s.Look))
            {
                throw new InvalidDataException("every sprite needs a \"name\" and a known \"look\" (" + s?.Name + ", " + s?.Look + ")");
            }

            // A missing border passes this pattern and becomes four zeros below; only an array of
            // another length is refused. The width limit guarantees that a sprite fits on an empty
            // shelf.
            if (s.Width <= 0 || s.Height <= 0 || s.Width > atlas.Width || s.Frames < 1 || s.Border is { Length: not 4 })
            {
                throw new InvalidDataException("sprite '" + s.Name + "' needs a size within the atlas, 1 or more frames and 4 borders");
            }

            for (int f = 0; f < s.Frames; f++)
            {
                string name = s.Frames == 1 ? s.Name : s.Name + "_" + f;
                drawn.Add((name, SpriteLooks.Draw(s.Look, s.Width, s.Height, f, s.Frames), s.Border ?? [0, 0, 0, 0]));
            }
        }

        // Shelves, tallest sprites first; the order of the list stays the description's.
        var places = new Dictionary<string, (int X, int Y)>();
        int x = 0, y = 0, shelf = 0;
        // The sort is stable, so sprites of equal height keep the description's order and the
        // layout repeats from build to build.
        foreach ((string name, Canvas image, _) in drawn.OrderByDescending(d => d.Image.Height))
        {
            // In a 256 wide atlas, a 200x64 sprite goes to (0, 0) and moves x to 202. A 100x40
            // sprite would then end at 302, so it opens a new shelf at y = 64 + 2 = 66.
            if (x + image.Width > atlas.Width)
            {
                x = 0;
                y += shelf + Gap;
                shelf = 0;
            }

            places[name] = (x, y);
            x += image.Width + Gap;
            shelf = Math.Max(shelf, image.Height);
        }

        // Only the height is rounded: shelves ending at 66 + 40 = 106 give a sheet 128 high.
        int height = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(y + shelf));
        var sheet = new Canvas(atlas.Width, height);
        var sprites = new List<UISpriteData>();
        foreach ((string name, Canvas image, int[] border) in drawn)
        {
            (int px, int py) = places[name];
            image.CopyTo(sheet, px, py);
            UISpriteData sprite = Rect(name, px, py, image.Width, image.Height);
            sprite.SetBorder(border[0], border[1], border[2], border[3]);
            sprites.Add(sprite);
        }

        return (sheet, sprites);
    }

    /// <summary>The whole picture, then its tiles, which cut the picture without gaps so that they join seamlessly.</summary>
    private static List<UISpriteData> Tiles(BackgroundDescription background)
    {
        var sprites = new List<UISpriteData> { Rect(background.Name!, 0, 0, background.Width, background.Height) };
        // Exact, because Build has checked the division. A 1920x1080 picture in 4 columns and 2
        // rows gives 480x540 tiles, and "name_1_2" starts at (960, 540).
        int w = background.Width / background.Columns, h = background.Height / background.Rows;
        for (int row = 0; row < background.Rows; row++)
        {
            for (int column = 0; column < background.Columns; column++)
            {
                sprites.Add(Rect(background.Name + "_" + row + "_" + column, column * w, row * h, w, h));
            }
        }

        return sprites;
    }

    private static UISpriteData Rect(string name, int x, int y, int width, int height)
    {
        var sprite = new UISpriteData { name = name };
        sprite.SetRect(x, y, width, height);
        return sprite;
    }

    private static string[] Write(string outDir, string name, RgbaImage image, List<UISpriteData> sprites)
    {
        string png = Path.Combine(outDir, name + ".png");
        string json = Path.Combine(outDir, name + ".json");
        // The image goes first, so the sprite list is replaced only once its image has been
        // written.
        AtomicFile.Write(png, PngCodec.Encode(image));
        AtomicFile.Write(json, UIAtlas.ToJson(sprites));
        return [png, json];
    }

    // Names become file names in the output folder.
    private static void CheckName(string? name)
    {
        // Refusing separators, colons and a leading dot keeps the joined path directly inside the
        // output folder; ".." fails on its dot.
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\', ':']) >= 0 || name.StartsWith('.'))
        {
            throw new InvalidDataException("art name '" + name + "' is not a plain file name");
        }
    }
}
