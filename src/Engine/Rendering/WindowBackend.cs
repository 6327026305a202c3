using SDL;
using static SDL.SDL3;

namespace Engine.Rendering;

/// <summary>An SDL window and its renderer. The caller has initialised SDL's video subsystem.</summary>
public sealed unsafe class WindowBackend : SdlRenderBackend
{
    private SDL_Window* _window;

    public WindowBackend(string title, int width, int height, bool resizable = true, bool vsync = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        SDL_WindowFlags flags = resizable ? SDL_WindowFlags.SDL_WINDOW_RESIZABLE : 0;
        _window = SDL_CreateWindow(title, width, height, flags);
        if (_window == null)
        {
            throw SdlError.Fail(nameof(SDL_CreateWindow));
        }

        // The renderer first waits on the window system for the new window; its libraries load meanwhile. Not sooner:
        // loading a library holds a lock that making the window needs too.
        if (SDL_GetHint(SDL_HINT_RENDER_DRIVER) is null or "opengl")
        {
            GlDriverPreload.Start();
        }

        SDL_Renderer* renderer = SDL_CreateRenderer(_window, (byte*)null);
        if (renderer == null)
        {
            SDL_DestroyWindow(_window);
            throw SdlError.Fail(nameof(SDL_CreateRenderer));
        }

        SDL_SetRenderVSync(renderer, vsync ? 1 : 0);
        Attach(renderer);
        WindowId = (uint)SDL_GetWindowID(_window);
    }

    public override int Width => OutputSize().W;

    public override int Height => OutputSize().H;

    /// <summary>SDL's id of the window, matched against the window field of its events.</summary>
    public uint WindowId { get; }

    internal SDL_Window* Window => _window;

    private protected override void ReleaseTarget()
    {
        if (_window != null)
        {
            SDL_DestroyWindow(_window);
            _window = null;
        }
    }

    private (int W, int H) OutputSize()
    {
        int w, h;
        SDL_GetRenderOutputSize(Renderer, &w, &h);
        return (w, h);
    }
}
