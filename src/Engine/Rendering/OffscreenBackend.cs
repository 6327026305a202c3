using SDL;
using static SDL.SDL3;

namespace Engine.Rendering;

/// <summary>
/// SDL's software renderer drawing into a surface in memory. Needs no display and no video
/// subsystem, so tests and headless runs draw exactly the pixels the software path gives.
/// </summary>
public sealed unsafe class OffscreenBackend : SdlRenderBackend
{
    private SDL_Surface* _target;

    public OffscreenBackend(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _target = SDL_CreateSurface(width, height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        if (_target == null)
        {
            throw SdlError.Fail(nameof(SDL_CreateSurface));
        }

        SDL_Renderer* renderer = SDL_CreateSoftwareRenderer(_target);
        if (renderer == null)
        {
            SDL_DestroySurface(_target);
            throw SdlError.Fail(nameof(SDL_CreateSoftwareRenderer));
        }

        Attach(renderer);
        Width = width;
        Height = height;
    }

    public override int Width { get; }

    public override int Height { get; }

    private protected override void ReleaseTarget()
    {
        if (_target != null)
        {
            SDL_DestroySurface(_target);
            _target = null;
        }
    }
}
