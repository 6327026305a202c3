/*
 * Passes input, drawing, frame capture and quitting straight through to a wrapped offscreen
 * platform and replaces only its display, so code that asks for another resolution keeps seeing
 * one fixed size.
 */
using Engine.Display;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;

namespace Launcher.Boot;

/// <summary>The offscreen platform of a --headless run (the boot's offscreen platform), seen through a screen of its fixed size.</summary>
internal sealed class OffscreenScreenPlatform : IRenderPlatform, IDisposable
{
    private readonly OffscreenPlatform _inner;

    public OffscreenScreenPlatform(OffscreenPlatform inner)
    {
        _inner = inner;
        // The size is read from the inner display once, here; a later SetResolution through this
        // display checks its arguments and changes only the full-screen flag.
        Display = new OffscreenScreen(inner.Display);
    }

    public IDisplayControl Display { get; }

    public InputState Input => _inner.Input;

    public bool QuitRequested => _inner.QuitRequested;

    public IRenderBackend Backend => _inner.Backend;

    public Action<IRenderBackend>? Draw
    {
        get => _inner.Draw;
        set => _inner.Draw = value;
    }

    public bool CaptureFrames
    {
        get => _inner.CaptureFrames;
        set => _inner.CaptureFrames = value;
    }

    public RgbaImage? LastFrame => _inner.LastFrame;

    public bool FrameForced => _inner.FrameForced;

    public TimeSpan LastPresentTime => _inner.LastPresentTime;

    public int? ShowNativePrompt(NativePrompt prompt) => _inner.ShowNativePrompt(prompt);

    public void SkipFrame() => _inner.SkipFrame();

    public void PumpInput() => _inner.PumpInput();

    public void Render() => _inner.Render();

    /// <summary>
    /// The wrapper owns the platform it was given: disposing it ends the inner one too, so the two
    /// share one lifetime.
    /// </summary>
    public void Dispose() => _inner.Dispose();
}
