namespace Engine.Rendering;

/// <summary>
/// How a renderer draws: a colour, an optional image and a render queue that orders the draw among every
/// other draw of the frame, the widget layer's included (lower first, 3000 being the widget layer's start).
/// </summary>
public sealed class Material
{
    private readonly Dictionary<IRenderBackend, Texture> _textures = new(ReferenceEqualityComparer.Instance);

    public Material()
    {
    }

    public Material(RgbaImage? image, ColorRgba color)
    {
        Image = image;
        Color = color;
    }

    public string Name { get; set; } = "material";

    public RgbaImage? Image { get; set; }

    public ColorRgba Color { get; set; } = ColorRgba.White;

    public int RenderQueue { get; set; } = 3000;

    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    internal Texture? Resolve(IRenderBackend backend)
    {
        if (Image is null)
        {
            return null;
        }

        if (!_textures.TryGetValue(backend, out Texture? made) || made.IsDisposed)
        {
            made = backend.CreateTexture(Image.Width, Image.Height, Image.Pixels);
            _textures[backend] = made;
        }

        return made;
    }

    public override string ToString() => Name + " (" + RenderQueue + ")";
}
