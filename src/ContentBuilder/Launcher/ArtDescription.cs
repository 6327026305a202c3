namespace ContentBuilder.Launcher;

/// <summary>"art.json": the atlas sprites to draw (name, look, size, slice borders, frames) and the background's size.</summary>
public sealed class ArtDescription
{
    public AtlasDescription? Atlas { get; set; }

    public BackgroundDescription? Background { get; set; }
}

public sealed class AtlasDescription
{
    public string? Name { get; set; }

    /// <summary>The atlas image's width; its height is what the sprites need, rounded up to a power of two.</summary>
    public int Width { get; set; } = 256;

    public List<SpriteDescription?>? Sprites { get; set; }
}

public sealed class SpriteDescription
{
    public string? Name { get; set; }

    public string? Look { get; set; }

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>Slice borders: left, bottom, right, top.</summary>
    public int[]? Border { get; set; }

    /// <summary>More than 1 makes frames named "name_0", "name_1" and so on.</summary>
    public int Frames { get; set; } = 1;
}

public sealed class BackgroundDescription
{
    public string? Name { get; set; }

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>The picture is also listed as tiles "name_row_column", left to right and top to bottom.</summary>
    public int Columns { get; set; } = 1;

    public int Rows { get; set; } = 1;
}
