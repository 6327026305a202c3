using Engine.Android;
using Engine.Display;
using Engine.Input;
using Engine.Rendering;

namespace Engine.Hosting;

public sealed partial class EngineHost
{
    private IDisplayControl? _display;
    private InputState? _input;
    private AndroidBridge? _android;
    private SceneRendering? _rendering;

    /// <summary>Draws after the platform has cleared the frame, before anything added to the platform's own draw later.</summary>
    public event Action<IRenderBackend>? Drawing;

    /// <summary>The window (or offscreen twin); null runs frames with no input and no drawing.</summary>
    public IFramePlatform? Platform { get; private set; }

    /// <summary>The attached platform when it draws; null otherwise.</summary>
    public IRenderPlatform? RenderPlatform => Platform as IRenderPlatform;

    /// <summary>The display; headless until a platform is attached, then the platform's.</summary>
    public IDisplayControl Display => _display ??= new HeadlessDisplay();

    /// <summary>Pointer and key state of this frame: the attached platform's own, so all readers see what it fills.</summary>
    public InputState Input => _input ??= new InputState();

    /// <summary>The frame's draws: the widget layer's, scene renderers' and canvases', in render-queue order.</summary>
    public SceneRendering Rendering => _rendering ??= new SceneRendering(this);

    /// <summary>The Android host application; without one every call fails as a missing host does.</summary>
    public AndroidBridge Android
    {
        get => _android ??= new AndroidBridge();
        set => _android = value ?? throw new ArgumentNullException(nameof(value));
    }

    private readonly List<NativePrompt> _nativePrompts = [];

    /// <summary>The native prompts asked so far, oldest first.</summary>
    public IReadOnlyList<NativePrompt> NativePrompts => _nativePrompts;

    /// <summary>
    /// Answers native prompts while no platform is attached (a test's script); null: no one answers, as on a
    /// machine without a display.
    /// </summary>
    public Func<NativePrompt, int?>? AnswerNativePrompt { get; set; }

    /// <summary>
    /// Asks with the platform's own message box (see <see cref="IFramePlatform.ShowNativePrompt"/>); the question is
    /// logged and kept in <see cref="NativePrompts"/>. Returns the index of the button chosen, or null when no one
    /// could answer.
    /// </summary>
    public int? ShowNativePrompt(NativePrompt prompt)
    {
        ArgumentNullException.ThrowIfNull(prompt);
        _nativePrompts.Add(prompt);
        Log.Warning("native prompt: " + prompt.Message.ReplaceLineEndings(" "));
        int? answer = Platform is { } platform ? platform.ShowNativePrompt(prompt) : AnswerNativePrompt?.Invoke(prompt);
        return answer is { } index && (index < 0 || index >= prompt.Buttons.Count) ? null : answer;
    }

    /// <summary>
    /// Takes a platform whole: its display, its input state and its drawing. Done in one call so no reader is
    /// left on a state the window does not fill. A platform attached before replaces the previous one.
    /// </summary>
    public void AttachPlatform(IFramePlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (RenderPlatform is { } previous)
        {
            previous.Draw -= RaiseDrawing;
        }

        Platform = platform;
        _display = platform.Display;
        _input = platform.Input;
        if (platform is IRenderPlatform render)
        {
            render.Draw += RaiseDrawing;
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, checked before each frame; at most
    /// <paramref name="maxFrames"/> frames. Returns whether it held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame();
        }

        return condition();
    }

    private void RaiseDrawing(IRenderBackend backend)
    {
        if (Drawing is not { } handlers)
        {
            return;
        }

        foreach (Delegate d in handlers.GetInvocationList())
        {
            Guard(() => ((Action<IRenderBackend>)d)(backend));
        }
    }
}
