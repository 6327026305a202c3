using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Rendering;

/// <summary>
/// A texture holding many sprites, with the list of their rectangles. Loaded from a PNG and a JSON
/// sprite list: <c>{"pixelSize":1,"premultipliedAlpha":false,"sprites":[{"name":"a","x":0,...}]}</c>.
/// </summary>
public sealed partial class UIAtlas
{

    public UIAtlas(string name, RgbaImage texture, IEnumerable<UISpriteData> sprites, float pixelSize = 1f, bool premultipliedAlpha = false)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(sprites);
        this.name = name;
        this.texture = texture;
        spriteList = sprites.ToList();
        this.pixelSize = pixelSize;
        material = new UIMaterial(texture, name, premultipliedAlpha);
    }

    public string name { get; }

    public RgbaImage texture { get; }

    public UIMaterial material { get; }

    public List<UISpriteData> spriteList { get; }

    public float pixelSize { get; set; }

    public bool premultipliedAlpha => material.premultipliedAlpha;

    /// <exception cref="InvalidDataException">The image or the sprite list is damaged, or a sprite lies outside the image.</exception>
    public static UIAtlas Load(string pngPath, string jsonPath)
    {
        RgbaImage image = PngCodec.Load(pngPath);
        string json = File.ReadAllText(jsonPath);
        try
        {
            return FromJson(Path.GetFileNameWithoutExtension(pngPath), image, json);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{jsonPath}: {e.Message}", e);
        }
    }

    public static UIAtlas FromJson(string name, RgbaImage image, string json)
    {
        ArgumentNullException.ThrowIfNull(image);
        AtlasFile? file;
        try
        {
            file = JsonSerializer.Deserialize(json, AtlasJson.Default.AtlasFile);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The sprite list is not valid JSON: " + e.Message, e);
        }

        if (file?.sprites is null)
        {
            throw new InvalidDataException("The sprite list has no \"sprites\" array.");
        }

        foreach (UISpriteData s in file.sprites)
        {
            if (s is null || string.IsNullOrEmpty(s.name))
            {
                throw new InvalidDataException("A sprite has no name.");
            }

            if (s.width <= 0 || s.height <= 0 || s.x < 0 || s.y < 0 || s.x + s.width > image.Width || s.y + s.height > image.Height)
            {
                throw new InvalidDataException($"Sprite \"{s.name}\" ({s.x},{s.y} {s.width}x{s.height}) lies outside the {image.Width}x{image.Height} image.");
            }
        }

        if (!(file.pixelSize > 0f))
        {
            throw new InvalidDataException($"Pixel size {file.pixelSize} is not positive.");
        }

        return new UIAtlas(name, image, file.sprites, file.pixelSize, file.premultipliedAlpha);
    }

    /// <summary>
    /// The sprite list as <see cref="FromJson"/> reads it back; the content builder writes its atlases through
    /// this, so the two sides share one shape. Members at their default value are left out.
    /// </summary>
    public static byte[] ToJson(IEnumerable<UISpriteData> sprites, float pixelSize = 1f, bool premultipliedAlpha = false)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        var file = new AtlasFile { pixelSize = pixelSize, premultipliedAlpha = premultipliedAlpha, sprites = sprites.ToList() };
        return JsonSerializer.SerializeToUtf8Bytes(file, AtlasWriteJson.Default.AtlasFile);
    }

    public UISpriteData? GetSprite(string? spriteName)
    {
        if (string.IsNullOrEmpty(spriteName))
        {
            return null;
        }

        foreach (UISpriteData s in spriteList)
        {
            if (s.name == spriteName)
            {
                return s;
            }
        }

        return null;
    }

    public List<string> GetListOfSprites() => spriteList.Select(s => s.name).ToList();

    private sealed class AtlasFile
    {
        public float pixelSize { get; set; } = 1f;

        public bool premultipliedAlpha { get; set; }

        public List<UISpriteData>? sprites { get; set; }
    }

    // Generated at build time: atlases are read while the window opens, with no reflection to warm up.
    [JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true)]
    [JsonSerializable(typeof(AtlasFile))]
    private sealed partial class AtlasJson : JsonSerializerContext
    {
    }

    [JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault)]
    [JsonSerializable(typeof(AtlasFile))]
    private sealed partial class AtlasWriteJson : JsonSerializerContext
    {
    }
}
