/*
 * Draws a fixed list of meshes straight through SDL, as a yardstick for the kit. The constructor
 * does the costly work once, uploading images and converting vertices, so Draw only clears,
 * submits the stored calls and presents. The renderer belongs to the caller; the textures belong
 * to this class.
 */
using Engine.Rendering;
using SDL;
using static SDL.SDL3;

namespace KitBench;

/// <summary>
/// The baseline: the kit's finished quads (positions, texture coordinates, colours) drawn with one
/// SDL_RenderGeometry per draw call on textures made straight from the pixels, with no kit and no render list.
/// </summary>
internal sealed unsafe class DirectDraw : IDisposable
{
    private readonly SDL_Renderer* _renderer;
    private readonly List<(IntPtr Texture, SDL_Vertex[] Vertices, int[] Indices)> _calls = new();
    private readonly List<IntPtr> _textures = new();

    public DirectDraw(SDL_Renderer* renderer, IReadOnlyList<(RgbaImage Pixels, bool Nearest, MeshBuilder Mesh)> calls)
    {
        _renderer = renderer;
        // Keyed by object identity: calls that share an image object share one texture, and the
        // first call's nearest setting holds for all of them.
        var uploaded = new Dictionary<RgbaImage, IntPtr>(ReferenceEqualityComparer.Instance);
        foreach ((RgbaImage pixels, bool nearest, MeshBuilder mesh) in calls)
        {
            if (!uploaded.TryGetValue(pixels, out IntPtr t))
            {
                t = (IntPtr)Upload(pixels, nearest);
                uploaded[pixels] = t;
                _textures.Add(t);
            }

            // SDL takes colour channels as floats from 0 to 1, so a byte of 51 becomes 0.2.
            SDL_Vertex[] v = mesh.Vertices.ToArray().Select(x => new SDL_Vertex
            {
                position = new SDL_FPoint { x = x.X, y = x.Y },
                tex_coord = new SDL_FPoint { x = x.U, y = x.V },
                color = new SDL_FColor { r = x.Color.R / 255f, g = x.Color.G / 255f, b = x.Color.B / 255f, a = x.Color.A / 255f },
            }).ToArray();
            _calls.Add((t, v, mesh.Indices.ToArray()));
        }
    }

    public int DrawCalls => _calls.Count;

    /// <summary>
    /// Submits the calls in list order, so later ones cover earlier ones.
    /// </summary>
    public void Draw(int frame)
    {
        SDL_SetRenderDrawColor(_renderer, 24, 26, 32, 255);
        SDL_RenderClear(_renderer);
        foreach ((IntPtr texture, SDL_Vertex[] vertices, int[] indices) in _calls)
        {
            // Pinned so the garbage collector cannot move the arrays while SDL reads them.
            fixed (SDL_Vertex* vp = vertices)
            fixed (int* ip = indices)
            {
                SDL_RenderGeometry(_renderer, (SDL_Texture*)texture, vp, vertices.Length, ip, indices.Length);
            }
        }

        SDL_RenderPresent(_renderer);
    }

    /// <summary>
    /// Call this before the renderer is destroyed, because destroying a renderer frees its textures
    /// too.
    /// </summary>
    public void Dispose()
    {
        foreach (IntPtr t in _textures)
        {
            SDL_DestroyTexture((SDL_Texture*)t);
        }
    }

    private SDL_Texture* Upload(RgbaImage image, bool nearest)
    {
        SDL_Texture* t = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, image.Width, image.Height);
        SDL_SetTextureScaleMode(t, nearest ? SDL_ScaleMode.SDL_SCALEMODE_NEAREST : SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        SDL_SetTextureBlendMode(t, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        fixed (byte* p = image.Pixels)
        {
            // The last argument is the row length in bytes: 64 pixels of 4 bytes make 256, with no
            // padding between rows.
            SDL_UpdateTexture(t, null, (IntPtr)p, image.Width * 4);
        }

        return t;
    }
}
