using Engine.Display;
using Engine.Input;

namespace Engine.Hosting;

/// <summary>
/// The seam between the frame loop and a window (or the offscreen twin). The host calls
/// <see cref="PumpInput"/> first in every frame and <see cref="Render"/> last; the display and the input
/// state come with it, so everything that reads them sees what this platform fills.
/// </summary>
public interface IFramePlatform
{
    IDisplayControl Display { get; }

    InputState Input { get; }

    /// <summary>Moves the platform's queued events (pointer, keys, quit) into the input state.</summary>
    void PumpInput();

    /// <summary>Draws and presents the frame.</summary>
    void Render();

    /// <summary>True once the user closed the window.</summary>
    bool QuitRequested { get; }

    /// <summary>True while the application is in the background: its window minimised or without the focus.</summary>
    bool IsPaused => false;

    /// <summary>
    /// Asks with the platform's own message box and waits for the answer: the index of the button chosen, or null
    /// when no one could answer (no display, the box failed). Blocks the frame loop while open; for last resorts.
    /// </summary>
    int? ShowNativePrompt(NativePrompt prompt) => null;
}
