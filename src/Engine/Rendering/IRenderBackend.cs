namespace Engine.Rendering;

/// <summary>
/// A 2D target that draws indexed triangles. The window and offscreen implementations run the same
/// drawing code, so a frame drawn offscreen gives the pixels the window would show.
/// </summary>
public interface IRenderBackend : IDisposable
{
    int Width { get; }

    int Height { get; }

    /// <summary>The SDL renderer driver in use ("software", "opengl" ...).</summary>
    string RendererName { get; }

    /// <summary>Geometry submissions since the last <see cref="Present"/>.</summary>
    int DrawCallCount { get; }

    /// <exception cref="InvalidDataException">The bytes are not a PNG image.</exception>
    Texture CreateTexture(ReadOnlySpan<byte> png, TextureFilter filter = TextureFilter.Linear);

    Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureFilter filter = TextureFilter.Linear);

    /// <summary>Replaces a rectangle of the texture with RGBA pixels (rows of <paramref name="width"/> × 4 bytes).</summary>
    void UpdateTexture(Texture texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba);

    void Clear(ColorRgba color);

    /// <summary>Draws triangles; <paramref name="indices"/> holds three entries per triangle.</summary>
    void DrawGeometry(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, BlendMode blend, ClipRect? clip);

    void Present();

    /// <summary>The target as drawn so far. In a window, read before <see cref="Present"/>.</summary>
    RgbaImage ReadPixels();

    byte[] ReadPixelsPng();

    /// <summary>Prepares named draw variants ahead of use. The 2D renderer has nothing to prepare.</summary>
    void Warm(IReadOnlyList<string> variants);
}
