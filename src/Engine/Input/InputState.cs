using System.Collections.Concurrent;

namespace Engine.Input;

/// <summary>
/// Pointer and keyboard state, fed through a queue: events arriving between two frames are all kept
/// and handed to the frame in arrival order, so a press and release inside one frame are both seen.
/// </summary>
public sealed class InputState
{
    private readonly ConcurrentQueue<InputEvent> _pending = new();
    private readonly List<InputEvent> _frameEvents = new();
    private readonly HashSet<PointerButton> _buttonsDown = new();
    private readonly HashSet<PointerButton> _pressed = new();
    private readonly HashSet<PointerButton> _released = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysPressed = new();
    private readonly System.Text.StringBuilder _text = new();

    /// <summary>This frame's events, oldest first.</summary>
    public IReadOnlyList<InputEvent> FrameEvents => _frameEvents;

    public float PointerX { get; private set; }

    public float PointerY { get; private set; }

    public float WheelX { get; private set; }

    public float WheelY { get; private set; }

    /// <summary>Text typed during this frame.</summary>
    public string TextInput => _text.ToString();

    public bool IsButtonDown(PointerButton button) => _buttonsDown.Contains(button);

    /// <summary>True when the button went down at least once during this frame, even if it is already up again.</summary>
    public bool WasPressed(PointerButton button) => _pressed.Contains(button);

    public bool WasReleased(PointerButton button) => _released.Contains(button);

    public bool IsKeyDown(Key key) => _keysDown.Contains(key);

    public bool WasKeyPressed(Key key) => _keysPressed.Contains(key);

    /// <summary>Queues an event for the next frame; safe from any thread.</summary>
    public void Enqueue(InputEvent e) => _pending.Enqueue(e);

    public void InjectPointerMove(float x, float y) => Enqueue(new InputEvent(InputEventKind.PointerMove, x, y));

    public void InjectPointerDown(float x, float y, PointerButton button = PointerButton.Left, int clicks = 1) =>
        Enqueue(new InputEvent(InputEventKind.PointerDown, x, y, button, clicks));

    public void InjectPointerUp(float x, float y, PointerButton button = PointerButton.Left) =>
        Enqueue(new InputEvent(InputEventKind.PointerUp, x, y, button));

    public void InjectWheel(float dx, float dy) =>
        Enqueue(new InputEvent(InputEventKind.Wheel, PointerX, PointerY, WheelX: dx, WheelY: dy));

    public void InjectKey(Key key, bool down, bool repeat = false) =>
        Enqueue(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, Key: key, Repeat: repeat));

    public void InjectText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Enqueue(new InputEvent(InputEventKind.Text, Text: text));
    }

    /// <summary>Starts a frame: the queued events become this frame's events and the state follows them in order.</summary>
    public void BeginFrame()
    {
        _frameEvents.Clear();
        _pressed.Clear();
        _released.Clear();
        _keysPressed.Clear();
        _text.Clear();
        WheelX = WheelY = 0f;
        while (_pending.TryDequeue(out InputEvent e))
        {
            _frameEvents.Add(e);
            Apply(e);
        }
    }

    private void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                (PointerX, PointerY) = (e.X, e.Y);
                break;
            case InputEventKind.PointerDown:
                (PointerX, PointerY) = (e.X, e.Y);
                _buttonsDown.Add(e.Button);
                _pressed.Add(e.Button);
                break;
            case InputEventKind.PointerUp:
                (PointerX, PointerY) = (e.X, e.Y);
                _buttonsDown.Remove(e.Button);
                _released.Add(e.Button);
                break;
            case InputEventKind.Wheel:
                WheelX += e.WheelX;
                WheelY += e.WheelY;
                break;
            case InputEventKind.KeyDown:
                _keysDown.Add(e.Key);
                if (!e.Repeat)
                {
                    _keysPressed.Add(e.Key);
                }

                break;
            case InputEventKind.KeyUp:
                _keysDown.Remove(e.Key);
                break;
            case InputEventKind.Text:
                _text.Append(e.Text);
                break;
        }
    }
}
