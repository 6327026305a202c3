namespace Engine.Input;

/// <summary>
/// One user action. Pointer positions are in window pixels from the top-left; wheel amounts are
/// in notches (positive y away from the user); <see cref="Text"/> is set for text input only.
/// </summary>
public readonly record struct InputEvent(
    InputEventKind Kind,
    float X = 0f,
    float Y = 0f,
    PointerButton Button = PointerButton.None,
    int Clicks = 0,
    float WheelX = 0f,
    float WheelY = 0f,
    Key Key = Key.Unknown,
    bool Repeat = false,
    string? Text = null);
