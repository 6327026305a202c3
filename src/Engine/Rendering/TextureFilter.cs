namespace Engine.Rendering;

/// <summary>How a texture is sampled when drawn at another size.</summary>
public enum TextureFilter
{
    Linear,

    /// <summary>Exact texels; used for glyph pages, which are drawn at their own size.</summary>
    Nearest,
}
