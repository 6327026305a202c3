/*
 * Draws the benchmark scene with plain SDL calls, as the yardstick for the engine's render list.
 * The constructor uploads both textures and converts the label geometry once, so a frame only
 * computes quad positions and issues SDL calls. Draw clears, copies each quad, draws the labels in
 * one geometry call and presents. The renderer is borrowed: this class destroys its own textures,
 * so it must be disposed before the renderer goes away.
 */
using Engine.Rendering;
using SDL;
using static SDL.SDL3;

namespace Rendering.Bench;

/// <summary>The baseline: the same quads with one SDL_RenderTexture each, labels as one SDL_RenderGeometry per page.</summary>
internal sealed unsafe class DirectSdl : IDisposable
{
    private readonly SDL_Renderer* _renderer;
    private readonly SDL_Texture* _atlas;
    private readonly SDL_Texture* _page;
    private readonly SDL_Vertex[] _labelVertices;
    private readonly int[] _labelIndices;

    public DirectSdl(SDL_Renderer* renderer, BenchScene scene, RgbaImage labelPage, MeshBuilder labelMesh)
    {
        _renderer = renderer;
        _atlas = Upload(64, 64, BenchScene.Atlas(), SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        // The glyph page is sampled with nearest filtering, while the atlas above uses linear as
        // BenchScene's own texture does.
        _page = Upload(labelPage.Width, labelPage.Height, labelPage.Pixels, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        // SDL takes colour as floats from 0 to 1, so a byte of 135 becomes about 0.53. Alpha is
        // set to 1 whatever the source vertex holds.
        _labelVertices = labelMesh.Vertices.ToArray().Select(v => new SDL_Vertex
        {
            position = new SDL_FPoint { x = v.X, y = v.Y },
            tex_coord = new SDL_FPoint { x = v.U, y = v.V },
            color = new SDL_FColor { r = v.Color.R / 255f, g = v.Color.G / 255f, b = v.Color.B / 255f, a = 1f },
        }).ToArray();
        _labelIndices = labelMesh.Indices.ToArray();
        Scene = scene;
    }

    public BenchScene Scene { get; }

    /// <summary>
    /// One call for each quad plus one for all the labels, 501 in total. It is computed, not
    /// counted, so it must change along with Draw.
    /// </summary>
    public int DrawCalls => BenchScene.QuadCount + 1;

    public void Draw(int frame)
    {
        SDL_SetRenderDrawColor(_renderer, 24, 26, 32, 255);
        SDL_RenderClear(_renderer);
        foreach ((float x, float y, float u, float v) in Scene.Quads(frame))
        {
            // SDL_RenderTexture wants the source in texels, not in 0 to 1: U 0.5 times 64 is 32,
            // the left edge of the second column.
            var src = new SDL_FRect { x = u * 64, y = v * 64, w = 32, h = 32 };
            var dst = new SDL_FRect { x = x, y = y, w = 24, h = 24 };
            SDL_RenderTexture(_renderer, _atlas, &src, &dst);
        }

        // The arrays are pinned only for the call, so the collector cannot move them while SDL
        // reads the pointers.
        fixed (SDL_Vertex* vp = _labelVertices)
        fixed (int* ip = _labelIndices)
        {
            SDL_RenderGeometry(_renderer, _page, vp, _labelVertices.Length, ip, _labelIndices.Length);
        }

        SDL_RenderPresent(_renderer);
    }

    public void Dispose()
    {
        SDL_DestroyTexture(_atlas);
        SDL_DestroyTexture(_page);
    }

    private SDL_Texture* Upload(int w, int h, byte[] rgba, SDL_ScaleMode scale)
    {
        // ABGR8888 names the packed 32-bit value; on a little-endian machine its bytes lie in
        // memory as R, G, B, A, the order the arrays use.
        SDL_Texture* t = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, w, h);
        SDL_SetTextureScaleMode(t, scale);
        SDL_SetTextureBlendMode(t, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        fixed (byte* p = rgba)
        {
            // The pitch is the byte length of a row, four bytes a pixel with no padding.
            SDL_UpdateTexture(t, null, (IntPtr)p, w * 4);
        }

        return t;
    }
}
