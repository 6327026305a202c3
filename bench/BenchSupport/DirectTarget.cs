using SDL;
using static SDL.SDL3;

namespace BenchSupport;

/// <summary>
/// Where the direct SDL baseline draws: a software renderer over a surface, or a window's renderer
/// with vsync off so frame times are not capped.
/// </summary>
public sealed unsafe class DirectTarget : IDisposable
{
    private readonly SDL_Surface* _surface;
    private readonly SDL_Window* _window;

    private DirectTarget(SDL_Surface* surface, SDL_Window* window, SDL_Renderer* renderer)
    {
        _surface = surface;
        _window = window;
        Renderer = renderer;
    }

    public SDL_Renderer* Renderer { get; }

    public static DirectTarget Software(int width, int height)
    {
        SDL_Surface* surface = SDL_CreateSurface(width, height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        return new DirectTarget(surface, null, SDL_CreateSoftwareRenderer(surface));
    }

    public static DirectTarget InWindow(string title, int width, int height)
    {
        SDL_Window* window = SDL_CreateWindow(title, width, height, 0);
        SDL_Renderer* renderer = SDL_CreateRenderer(window, (byte*)null);
        SDL_SetRenderVSync(renderer, 0);
        return new DirectTarget(null, window, renderer);
    }

    /// <summary>Drains the window's events, as a frame would; a software target has none.</summary>
    public void PumpEvents()
    {
        if (_window is null)
        {
            return;
        }

        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
        }
    }

    public void Dispose()
    {
        SDL_DestroyRenderer(Renderer);
        if (_window is not null)
        {
            SDL_DestroyWindow(_window);
        }

        if (_surface is not null)
        {
            SDL_DestroySurface(_surface);
        }
    }
}
