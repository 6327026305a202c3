using Engine.Android;
using Engine.Display;
using Engine.Input;

namespace Engine.Hosting;

public sealed partial class EngineHost
{
    private IDisplayControl? _display;
    private InputState? _input;
    private AndroidBridge? _android;

    /// <summary>The display; headless until a window platform replaces it.</summary>
    public IDisplayControl Display
    {
        get => _display ??= new HeadlessDisplay();
        set => _display = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Pointer and key state of this frame; the window platform feeds the same instance.</summary>
    public InputState Input
    {
        get => _input ??= new InputState();
        set => _input = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The Android host application; without one every call fails as a missing host does.</summary>
    public AndroidBridge Android
    {
        get => _android ??= new AndroidBridge();
        set => _android = value ?? throw new ArgumentNullException(nameof(value));
    }
}
