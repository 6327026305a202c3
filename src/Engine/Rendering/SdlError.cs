/*
 * Builds, but does not throw, an exception holding SDL's current error text.
 */
using static SDL.SDL3;

namespace Engine.Rendering;

internal static class SdlError
{
    public static InvalidOperationException Fail(string call) => new($"{call} failed: {SDL_GetError()}");
}
