/*
 * Selects which InputEvent fields InputState reads and which state it changes.
 */
namespace Engine.Input;

public enum InputEventKind
{
    PointerMove,
    PointerDown,
    PointerUp,
    Wheel,
    KeyDown,
    KeyUp,
    Text,
}
