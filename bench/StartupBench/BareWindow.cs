/*
 * Opens a plain SDL window, or an offscreen surface when headless, presents one cleared frame and
 * prints how long that took since the process started. It returns 1 if SDL cannot start and 0 once
 * the frame is out.
 */
using System.Diagnostics;
using SDL;
using static SDL.SDL3;

namespace StartupBench;

/// <summary>The baseline: a .NET process that opens an SDL window, draws one cleared frame and says so.</summary>
internal static unsafe class BareWindow
{
    public static int Run(bool headless)
    {
        // Offscreen needs no video subsystem, as the launcher's offscreen platform does without one.
        if (!headless && !SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
        {
            Console.Error.WriteLine("SDL_Init: " + SDL_GetError());
            return 1;
        }

        // Only one of these two is set, depending on the mode, and the null checks at the end
        // release just that one.
        SDL_Surface* surface = null;
        SDL_Window* window = null;
        SDL_Renderer* renderer;
        if (headless)
        {
            surface = SDL_CreateSurface(1280, 720, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
            renderer = SDL_CreateSoftwareRenderer(surface);
        }
        else
        {
            window = SDL_CreateWindow("bare", 1280, 720, 0);
            renderer = SDL_CreateRenderer(window, (byte*)null);
        }

        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
        }

        SDL_SetRenderDrawColor(renderer, 20, 24, 32, 255);
        SDL_RenderClear(renderer);
        SDL_RenderPresent(renderer);
        TimeSpan since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        // The benchmark that starts this process stops its clock at the first output line
        // beginning with "shown ", so that prefix must stay.
        Console.WriteLine($"shown bare window in frame 1, {since.TotalMilliseconds:F0} ms after the process started");
        // The renderer goes first because it draws into the window or surface destroyed after it.
        SDL_DestroyRenderer(renderer);
        if (window is not null)
        {
            SDL_DestroyWindow(window);
        }

        if (surface is not null)
        {
            SDL_DestroySurface(surface);
        }

        SDL_Quit();
        return 0;
    }
}
