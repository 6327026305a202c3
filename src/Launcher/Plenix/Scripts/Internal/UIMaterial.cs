using Engine.Rendering;

/// <summary>
/// What a draw call draws with: an image (kept as pixels until a backend asks for it, so geometry needs no
/// backend) or a texture already living in one backend (glyph pages), and how it blends.
/// </summary>
public sealed class UIMaterial
{
    private readonly Dictionary<IRenderBackend, Texture> _textures = new(ReferenceEqualityComparer.Instance);

    public UIMaterial(RgbaImage image, string name = "material", bool premultipliedAlpha = false)
    {
        ArgumentNullException.ThrowIfNull(image);
        this.image = image;
        this.name = name;
        this.premultipliedAlpha = premultipliedAlpha;
        width = image.Width;
        height = image.Height;
    }

    public UIMaterial(Texture texture, string name = "material", bool premultipliedAlpha = false)
    {
        ArgumentNullException.ThrowIfNull(texture);
        this.texture = texture;
        this.name = name;
        this.premultipliedAlpha = premultipliedAlpha;
        width = texture.Width;
        height = texture.Height;
    }

    public string name { get; }

    public RgbaImage? image { get; }

    public Texture? texture { get; }

    public int width { get; }

    public int height { get; }

    public bool premultipliedAlpha { get; set; }

    public string shader { get; set; } = "Unlit/Transparent Colored";

    public TextureFilter filter { get; set; } = TextureFilter.Linear;

    public BlendMode blend => premultipliedAlpha ? BlendMode.PremultipliedAlpha : BlendMode.Alpha;

    /// <summary>The texture in <paramref name="backend"/>, uploaded on first use.</summary>
    public Texture Resolve(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (texture is not null)
        {
            return texture;
        }

        if (!_textures.TryGetValue(backend, out Texture? made) || made.IsDisposed)
        {
            made = backend.CreateTexture(image!.Width, image.Height, image.Pixels, filter);
            _textures[backend] = made;
        }

        return made;
    }

    /// <summary>Drops uploaded copies (a backend went away or the pixels changed).</summary>
    public void ReleaseTextures()
    {
        foreach (Texture t in _textures.Values)
        {
            t.Dispose();
        }

        _textures.Clear();
    }

    public override string ToString() => name;
}
