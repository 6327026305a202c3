using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Engine.Rendering;

/// <summary>The drawing shared by the window and offscreen backends: both sit on an SDL 2D renderer.</summary>
public abstract unsafe class SdlRenderBackend : IRenderBackend
{
    private const SDL_PixelFormat RgbaFormat = SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888;

    private SDL_Vertex[] _scratch = new SDL_Vertex[256];
    private ClipRect? _currentClip;
    private Texture? _white;
    private bool _disposed;

    private protected SDL_Renderer* Renderer { get; private set; }

    public abstract int Width { get; }

    public abstract int Height { get; }

    public string RendererName { get; private set; } = "";

    public int DrawCallCount { get; private set; }

    private protected void Attach(SDL_Renderer* renderer)
    {
        Renderer = renderer;
        RendererName = SDL_GetRendererName(renderer) ?? "";
    }

    public Texture CreateTexture(ReadOnlySpan<byte> png, TextureFilter filter = TextureFilter.Linear)
    {
        RgbaImage image = PngCodec.Decode(png);
        return CreateTexture(image.Width, image.Height, image.Pixels, filter);
    }

    public Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureFilter filter = TextureFilter.Linear)
    {
        ThrowIfDisposed();
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        CheckPixelCount(width, height, rgba);
        SDL_Texture* handle = SDL_CreateTexture(Renderer, RgbaFormat, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, width, height);
        if (handle == null)
        {
            throw SdlError.Fail(nameof(SDL_CreateTexture));
        }

        SDL_SetTextureScaleMode(handle, filter == TextureFilter.Nearest ? SDL_ScaleMode.SDL_SCALEMODE_NEAREST : SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        fixed (byte* p = rgba)
        {
            SDL_UpdateTexture(handle, null, (IntPtr)p, width * 4);
        }

        return new Texture(this, (IntPtr)handle, width, height, filter) { Release = h => SDL_DestroyTexture((SDL_Texture*)h) };
    }

    public void UpdateTexture(Texture texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        SDL_Texture* handle = Resolve(texture);
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > texture.Width || y + height > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Rectangle {x},{y} {width}x{height} is outside the {texture.Width}x{texture.Height} texture.");
        }

        CheckPixelCount(width, height, rgba);
        var rect = new SDL_Rect { x = x, y = y, w = width, h = height };
        fixed (byte* p = rgba)
        {
            if (!SDL_UpdateTexture(handle, &rect, (IntPtr)p, width * 4))
            {
                throw SdlError.Fail(nameof(SDL_UpdateTexture));
            }
        }

        texture.Version++;
    }

    public void Clear(ColorRgba color)
    {
        ThrowIfDisposed();
        SetClip(null);
        SDL_SetRenderDrawColor(Renderer, color.R, color.G, color.B, color.A);
        SDL_RenderClear(Renderer);
    }

    public void DrawGeometry(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, BlendMode blend, ClipRect? clip)
    {
        ThrowIfDisposed();
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Index count {indices.Length} is not a whole number of triangles.", nameof(indices));
        }

        foreach (int index in indices)
        {
            if ((uint)index >= (uint)vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {index} is outside the {vertices.Length} vertices.");
            }
        }

        if (indices.Length == 0)
        {
            return;
        }

        // Untextured draws go through a white texel: the software renderer ignores the draw blend
        // mode for plain triangles, and this keeps both drivers on one path.
        texture ??= _white ??= CreateTexture(1, 1, stackalloc byte[] { 255, 255, 255, 255 }, TextureFilter.Nearest);
        SDL_Texture* handle = Resolve(texture);
        SDL_SetTextureBlendMode(handle, ToSdl(blend));

        SetClip(clip);
        if (_scratch.Length < vertices.Length)
        {
            _scratch = new SDL_Vertex[Math.Max(vertices.Length, _scratch.Length * 2)];
        }

        for (int i = 0; i < vertices.Length; i++)
        {
            ref readonly Vertex v = ref vertices[i];
            _scratch[i] = new SDL_Vertex
            {
                position = new SDL_FPoint { x = v.X, y = v.Y },
                tex_coord = new SDL_FPoint { x = v.U, y = v.V },
                color = new SDL_FColor { r = v.Color.R / 255f, g = v.Color.G / 255f, b = v.Color.B / 255f, a = v.Color.A / 255f },
            };
        }

        fixed (SDL_Vertex* vp = _scratch)
        fixed (int* ip = indices)
        {
            if (!SDL_RenderGeometry(Renderer, handle, vp, vertices.Length, ip, indices.Length))
            {
                throw SdlError.Fail(nameof(SDL_RenderGeometry));
            }
        }

        DrawCallCount++;
    }

    public void Present()
    {
        ThrowIfDisposed();
        SDL_RenderPresent(Renderer);
        DrawCallCount = 0;
    }

    public RgbaImage ReadPixels()
    {
        ThrowIfDisposed();
        SDL_Surface* read = SDL_RenderReadPixels(Renderer, null);
        if (read == null)
        {
            throw SdlError.Fail(nameof(SDL_RenderReadPixels));
        }

        try
        {
            return PngCodec.CopyPixels(read);
        }
        finally
        {
            SDL_DestroySurface(read);
        }
    }

    public byte[] ReadPixelsPng() => PngCodec.Encode(ReadPixels());

    public void Warm(IReadOnlyList<string> variants)
    {
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _white?.Dispose();
        if (Renderer != null)
        {
            SDL_DestroyRenderer(Renderer);
            Renderer = null;
        }

        ReleaseTarget();
        GC.SuppressFinalize(this);
    }

    /// <summary>Frees what the renderer drew into, after the renderer is gone.</summary>
    private protected abstract void ReleaseTarget();

    private void SetClip(ClipRect? clip)
    {
        if (clip == _currentClip)
        {
            return;
        }

        _currentClip = clip;
        if (clip is { } c)
        {
            var rect = new SDL_Rect { x = c.X, y = c.Y, w = Math.Max(0, c.Width), h = Math.Max(0, c.Height) };
            SDL_SetRenderClipRect(Renderer, &rect);
        }
        else
        {
            SDL_SetRenderClipRect(Renderer, null);
        }
    }

    private SDL_Texture* Resolve(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ThrowIfDisposed();
        if (!ReferenceEquals(texture.Owner, this))
        {
            throw new ArgumentException("The texture belongs to another backend.", nameof(texture));
        }

        ObjectDisposedException.ThrowIf(texture.IsDisposed, texture);
        return (SDL_Texture*)texture.Handle;
    }

    private static SDL_BlendMode ToSdl(BlendMode blend) => blend switch
    {
        BlendMode.Alpha => SDL_BlendMode.SDL_BLENDMODE_BLEND,
        BlendMode.PremultipliedAlpha => SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED,
        BlendMode.Additive => SDL_BlendMode.SDL_BLENDMODE_ADD,
        BlendMode.Opaque => SDL_BlendMode.SDL_BLENDMODE_NONE,
        _ => throw new ArgumentOutOfRangeException(nameof(blend), blend, null),
    };

    private static void CheckPixelCount(int width, int height, ReadOnlySpan<byte> rgba)
    {
        long expected = (long)width * height * 4;
        if (rgba.Length != expected)
        {
            throw new ArgumentException($"Expected {expected} bytes of RGBA for {width}x{height}, got {rgba.Length}.", nameof(rgba));
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
