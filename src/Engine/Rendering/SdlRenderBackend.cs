/*
 * Draws indexed triangles through an SDL renderer that a subclass hands over with Attach.
 * DrawGeometry checks its input, resolves the texture, sets blend and clip, then passes the
 * indices to DrawQuads, which copies plain rectangles and batches the rest, or straight to
 * RenderTriangles. Both routes to triangles read a shared scratch array that FillScratch must
 * first fill for the same draw. Tint and clip are state kept inside SDL, so the tint is reset
 * after copies and the clip is mirrored in a field. Present ends a frame and zeroes the counters.
 */
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Engine.Rendering;

/// <summary>The drawing shared by the window and offscreen backends: both sit on an SDL 2D renderer.</summary>
public abstract unsafe class SdlRenderBackend : IRenderBackend
{
    /// <summary>
    /// SDL names this format by its packed 32-bit value; on a little-endian machine the bytes lie
    /// in memory as R, G, B, A, the order of the arrays passed in.
    /// </summary>
    private const SDL_PixelFormat RgbaFormat = SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888;

    /// <summary>
    /// Vertices in SDL's layout, reused between draws to avoid allocating; it grows and is not
    /// shrunk.
    /// </summary>
    private SDL_Vertex[] _scratch = new SDL_Vertex[256];
    /// <summary>
    /// Indices of quads waiting to go as triangles; 384 holds 64 quads of six.
    /// </summary>
    private int[] _pending = new int[384];
    /// <summary>
    /// The clip last given to SDL, null for none; SetClip compares against it, so the clip must be
    /// changed through that method.
    /// </summary>
    private ClipRect? _currentClip;
    /// <summary>
    /// Made by the first untextured draw that has indices, then kept until Dispose.
    /// </summary>
    private Texture? _white;
    private bool _disposed;

    /// <summary>
    /// Null until Attach and again after Dispose.
    /// </summary>
    private protected SDL_Renderer* Renderer { get; private set; }

    public abstract int Width { get; }

    public abstract int Height { get; }

    public string RendererName { get; private set; } = "";

    /// <summary>
    /// Counts DrawGeometry calls that drew something since the last Present; a call with no indices
    /// is not counted.
    /// </summary>
    public int DrawCallCount { get; private set; }

    /// <summary>Quads drawn as rectangle copies since the last <see cref="Present"/>; the rest went through triangles.</summary>
    public int RectCopyCount { get; private set; }

    /// <summary>
    /// Draws axis-aligned, unrotated, evenly tinted textured quads as rectangle copies, which both drivers draw
    /// far faster than triangles and with the same pixels. Off, everything goes through triangles.
    /// </summary>
    public bool CopyRects { get; set; } = true;

    /// <summary>
    /// Must run before textures are made or anything is drawn, since those calls pass Renderer to
    /// SDL.
    /// </summary>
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
        // Rows are tightly packed, so the pitch is width * 4 bytes.
        fixed (byte* p = rgba)
        {
            SDL_UpdateTexture(handle, null, (IntPtr)p, width * 4);
        }

        // The texture carries its own release step, which hands the SDL handle back to
        // SDL_DestroyTexture.
        return new Texture(this, (IntPtr)handle, width, height, filter) { Release = h => SDL_DestroyTexture((SDL_Texture*)h) };
    }

    public void UpdateTexture(Texture texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        SDL_Texture* handle = Resolve(texture);
        // The rectangle must be non-empty and lie wholly inside the texture: at width 64, x = 60
        // with width 4 passes and width 5 throws.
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

        // Raised only after a successful upload, so a failed one leaves the version as it was.
        texture.Version++;
    }

    public void Clear(ColorRgba color)
    {
        ThrowIfDisposed();
        // Removes the clip left by the last draw, so it does not carry over into the new frame.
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

        // SDL receives raw pointers, so each index is checked before anything is drawn. The cast
        // to uint catches negatives in the same comparison: -1 becomes 4294967295.
        foreach (int index in indices)
        {
            if ((uint)index >= (uint)vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(indices), $"Index {index} is outside the {vertices.Length} vertices.");
            }
        }

        // Returns before the white texture is made or any SDL state is touched.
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
        // A multiple of six only suggests quads; TryRect decides for each group of six, and groups
        // that fail still go as triangles, so other geometry is drawn too.
        if (CopyRects && indices.Length % 6 == 0)
        {
            DrawQuads(handle, texture, vertices, indices);
        }
        else
        {
            FillScratch(vertices);
            RenderTriangles(handle, vertices.Length, indices);
        }

        DrawCallCount++;
    }

    /// <summary>
    /// Quads that are plain rectangles of the texture go as copies; the others (rotated, sheared, flipped, tinted
    /// per corner, sampling outside the texture) are gathered and go as triangles, in the order they came.
    /// </summary>
    private void DrawQuads(SDL_Texture* handle, Texture texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        // The vertices are converted at most once per call, and not at all when every quad can be
        // copied.
        bool converted = false;
        bool tinted = false;
        int pending = 0;
        // Sized for the worst case, in which no quad can be copied. Old contents need no copying
        // because pending starts at zero.
        if (_pending.Length < indices.Length)
        {
            _pending = new int[Math.Max(indices.Length, _pending.Length * 2)];
        }

        for (int q = 0; q < indices.Length; q += 6)
        {
            ReadOnlySpan<int> quad = indices.Slice(q, 6);
            if (!TryRect(vertices, quad, texture, out SDL_FRect src, out SDL_FRect dst, out ColorRgba color))
            {
                quad.CopyTo(_pending.AsSpan(pending));
                pending += 6;
                continue;
            }

            // Waiting triangles must go before this copy or overlapping quads would change order.
            // Rotated, plain, rotated becomes triangles, copy, triangles.
            if (pending > 0)
            {
                if (!converted)
                {
                    FillScratch(vertices);
                    converted = true;
                }

                RenderTriangles(handle, vertices.Length, _pending.AsSpan(0, pending));
                pending = 0;
            }

            // A copy has no vertex colours, so the quad's single colour is applied as the
            // texture's tint.
            SDL_SetTextureColorMod(handle, color.R, color.G, color.B);
            SDL_SetTextureAlphaMod(handle, color.A);
            tinted = true;
            if (!SDL_RenderTexture(Renderer, handle, &src, &dst))
            {
                throw SdlError.Fail(nameof(SDL_RenderTexture));
            }

            RectCopyCount++;
        }

        if (tinted)
        {
            // Triangles carry their own colours; the texture's tint stays neutral for them and for the next draw.
            SDL_SetTextureColorMod(handle, 255, 255, 255);
            SDL_SetTextureAlphaMod(handle, 255);
        }

        // Sends the quads gathered since the last copy, or the whole draw if nothing was copied.
        if (pending > 0)
        {
            if (!converted)
            {
                FillScratch(vertices);
            }

            RenderTriangles(handle, vertices.Length, _pending.AsSpan(0, pending));
        }
    }

    /// <summary>
    /// Whether two triangles (a, b, c) and (a, c, d) cover an axis-aligned rectangle whose texture coordinates
    /// follow x and y alone, unflipped and inside the texture, with one colour at every corner.
    /// </summary>
    private static bool TryRect(ReadOnlySpan<Vertex> v, ReadOnlySpan<int> quad, Texture texture, out SDL_FRect src, out SDL_FRect dst, out ColorRgba color)
    {
        src = default;
        dst = default;
        color = default;
        // Expects indices like 0, 1, 2, 0, 2, 3, so a and c are opposite corners. Two triangles
        // split or ordered in another way are left to the triangle path.
        if (quad[3] != quad[0] || quad[4] != quad[2])
        {
            return false;
        }

        Vertex a = v[quad[0]], b = v[quad[1]], c = v[quad[2]], d = v[quad[5]];
        // Equal x or y at opposite corners means no area, or a shape that is not an upright
        // rectangle.
        if (a.X == c.X || a.Y == c.Y || a.Color != b.Color || a.Color != c.Color || a.Color != d.Color)
        {
            return false;
        }

        // b and d are the two other corners, in either order.
        bool bSharesX = b.X == a.X && b.Y == c.Y && d.X == c.X && d.Y == a.Y;
        bool bSharesY = b.Y == a.Y && b.X == c.X && d.Y == c.Y && d.X == a.X;
        // With a = (0, 0) and c = (10, 20), b = (0, 20) and d = (10, 0) match the first form, and
        // swapped they match the second. Rotated or sheared quads match neither.
        if (!bSharesX && !bSharesY)
        {
            return false;
        }

        // Texture coordinates that depend on x alone and y alone: corners on one edge share them.
        Vertex sameXAsA = bSharesX ? b : d, sameYAsA = bSharesX ? d : b;
        // U must be equal along each vertical edge and V along each horizontal one; otherwise the
        // image is turned or skewed, which a plain copy cannot show.
        if (sameXAsA.U != a.U || sameYAsA.V != a.V || sameXAsA.V != c.V || sameYAsA.U != c.U)
        {
            return false;
        }

        (Vertex left, Vertex right) = a.X < c.X ? (a, c) : (c, a);
        (Vertex top, Vertex bottom) = a.Y < c.Y ? (a, c) : (c, a);
        float u0 = left.U, u1 = right.U, v0 = top.V, v1 = bottom.V;
        // The corners are now ordered by position, so a U or V that falls means a mirrored image.
        // Equal values, a quad sampling a single point, are refused as well.
        if (u0 >= u1 || v0 >= v1 || u0 < 0f || v0 < 0f || u1 > 1f || v1 > 1f)
        {
            return false;
        }

        // Turns texture fractions into texels: U from 0.25 to 0.75 on a texture 64 wide gives x =
        // 16 and w = 32.
        src = new SDL_FRect { x = u0 * texture.Width, y = v0 * texture.Height, w = (u1 - u0) * texture.Width, h = (v1 - v0) * texture.Height };
        dst = new SDL_FRect { x = left.X, y = top.Y, w = right.X - left.X, h = bottom.Y - top.Y };
        color = a.Color;

        // Whole pixels onto whole texels, one for one: a copy then gives the triangles' pixels. Scaled or between
        // pixels, the two sample differently at the edges. One texel (a plain colour) stretches the same either way.
        bool oneTexel = texture.Width == 1 && texture.Height == 1;
        // A 32-texel source on a 32-pixel target at x = 10 passes; the same target at x = 10.5, or
        // 48 pixels wide, goes as triangles.
        if (!IsWhole(dst.x) || !IsWhole(dst.y) || !IsWhole(dst.w) || !IsWhole(dst.h)
            || (!oneTexel && (!IsWhole(src.x) || !IsWhole(src.y) || MathF.Abs(src.w - dst.w) > 1e-3f || MathF.Abs(src.h - dst.h) > 1e-3f)))
        {
            return false;
        }

        // Rounding removes the small drift IsWhole lets through, and the source takes the target's
        // size so the copy is exactly one to one.
        dst = new SDL_FRect { x = MathF.Round(dst.x), y = MathF.Round(dst.y), w = MathF.Round(dst.w), h = MathF.Round(dst.h) };
        src = oneTexel
            ? new SDL_FRect { x = 0f, y = 0f, w = 1f, h = 1f }
            : new SDL_FRect { x = MathF.Round(src.x), y = MathF.Round(src.y), w = dst.w, h = dst.h };
        return true;
    }

    /// <summary>
    /// Accepts float error: 12.0004 counts as whole and 12.4 does not. NaN and infinities fail, as
    /// their difference is NaN.
    /// </summary>
    private static bool IsWhole(float value) => MathF.Abs(value - MathF.Round(value)) < 1e-3f;

    /// <summary>
    /// Converts the whole vertex span at the same positions, so the caller's indices apply
    /// unchanged.
    /// </summary>
    private void FillScratch(ReadOnlySpan<Vertex> vertices)
    {
        if (_scratch.Length < vertices.Length)
        {
            // Takes the larger of the need and double the size: from 256, a need of 300 gives 512
            // and a need of 600 gives 600.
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
    }

    /// <summary>
    /// Draws from _scratch, so FillScratch must have run for this draw's vertices. The array may be
    /// longer than vertexCount, with stale entries after it.
    /// </summary>
    private void RenderTriangles(SDL_Texture* handle, int vertexCount, ReadOnlySpan<int> indices)
    {
        fixed (SDL_Vertex* vp = _scratch)
        fixed (int* ip = indices)
        {
            if (!SDL_RenderGeometry(Renderer, handle, vp, vertexCount, ip, indices.Length))
            {
                throw SdlError.Fail(nameof(SDL_RenderGeometry));
            }
        }
    }

    public void Present()
    {
        ThrowIfDisposed();
        SDL_RenderPresent(Renderer);
        // Read the counters before presenting, as they start again here for the next frame.
        DrawCallCount = 0;
        RectCopyCount = 0;
    }

    public RgbaImage ReadPixels()
    {
        ThrowIfDisposed();
        SDL_Surface* read = SDL_RenderReadPixels(Renderer, null);
        if (read == null)
        {
            throw SdlError.Fail(nameof(SDL_RenderReadPixels));
        }

        // The surface belongs to this method, so it is freed even when copying its pixels throws.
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

        // Set first, so a repeated call returns early and drawing calls throw from here on. The
        // white texture goes while its renderer still exists, because SDL_DestroyRenderer frees
        // the textures that belong to it.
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
        // Skips the SDL call when consecutive draws share a clip.
        if (clip == _currentClip)
        {
            return;
        }

        _currentClip = clip;
        if (clip is { } c)
        {
            // A negative size becomes zero.
            var rect = new SDL_Rect { x = c.X, y = c.Y, w = Math.Max(0, c.Width), h = Math.Max(0, c.Height) };
            SDL_SetRenderClipRect(Renderer, &rect);
        }
        else
        {
            SDL_SetRenderClipRect(Renderer, null);
        }
    }

    /// <summary>
    /// Gives the SDL handle after checking for null, disposal and ownership; a handle made by one
    /// SDL renderer cannot be drawn by another.
    /// </summary>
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

    /// <summary>
    /// An unlisted value throws while DrawGeometry is still setting up, before it draws.
    /// </summary>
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
        // Computed as long because int would wrap: 40000 x 40000 needs 6400000000 bytes, which no
        // span length can equal, so it is refused.
        long expected = (long)width * height * 4;
        if (rgba.Length != expected)
        {
            throw new ArgumentException($"Expected {expected} bytes of RGBA for {width}x{height}, got {rgba.Length}.", nameof(rgba));
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
