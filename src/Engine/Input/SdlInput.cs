/*
 * Turns one SDL event at a time into an InputEvent, keeping no state between calls. TryTranslate
 * picks the case by event type, fills in only the fields that kind needs, and hands button numbers
 * to ToButton and keycodes to ToKey. Both fall back to a neutral value, so an unmapped button or
 * key still yields an event; only an unhandled event type is refused.
 */
using System.Runtime.InteropServices;
using SDL;

namespace Engine.Input;

/// <summary>Translates SDL events into ours.</summary>
internal static unsafe class SdlInput
{
    public static bool TryTranslate(in SDL_Event e, out InputEvent result)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                result = new InputEvent(InputEventKind.PointerMove, e.motion.x, e.motion.y);
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                // Press and release share this case, so the event's own down flag decides the
                // kind.
                result = new InputEvent(e.button.down ? InputEventKind.PointerDown : InputEventKind.PointerUp,
                    e.button.x, e.button.y, ToButton(e.button.button), e.button.clicks);
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                // SDL negates the wheel amounts when the direction is flipped; multiplying by -1
                // undoes that, so a flipped y of 1 becomes -1.
                float sign = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                result = new InputEvent(InputEventKind.Wheel, e.wheel.mouse_x, e.wheel.mouse_y, WheelX: e.wheel.x * sign, WheelY: e.wheel.y * sign);
                return true;
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
                result = new InputEvent(e.key.down ? InputEventKind.KeyDown : InputEventKind.KeyUp, Key: ToKey(e.key.key), Repeat: e.key.repeat);
                return true;
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                // Copies SDL's UTF-8 bytes into a managed string, so the result doesn't depend on
                // the event's memory; a null pointer becomes empty text.
                result = new InputEvent(InputEventKind.Text, Text: Marshal.PtrToStringUTF8((IntPtr)e.text.text) ?? "");
                return true;
            default:
                result = default;
                return false;
        }
    }

    private static PointerButton ToButton(byte button) => button switch
    {
        1 => PointerButton.Left,
        2 => PointerButton.Middle,
        3 => PointerButton.Right,
        4 => PointerButton.Back,
        5 => PointerButton.Forward,
        _ => PointerButton.None,
    };

    /// <summary>
    /// Letters, digits and F1 to F12 are mapped by offset, which needs Key to declare each of those
    /// runs consecutively and in order; other keys go through the table.
    /// </summary>
    internal static Key ToKey(SDL_Keycode code)
    {
        uint c = (uint)code;
        if (c >= 'a' && c <= 'z')
        {
            // SDL keycodes for letters are their lowercase character codes: 'c' is 99, 99 - 97 =
            // 2, giving Key.A + 2.
            return Key.A + (int)(c - 'a');
        }

        if (c >= '0' && c <= '9')
        {
            return Key.D0 + (int)(c - '0');
        }

        if (code >= SDL_Keycode.SDLK_F1 && code <= SDL_Keycode.SDLK_F12)
        {
            return Key.F1 + (int)(code - SDL_Keycode.SDLK_F1);
        }

        // Left and right modifiers merge into one key, as do Return and keypad Enter, so listeners
        // can't tell them apart.
        return code switch
        {
            SDL_Keycode.SDLK_ESCAPE => Key.Escape,
            SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => Key.Enter,
            SDL_Keycode.SDLK_TAB => Key.Tab,
            SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
            SDL_Keycode.SDLK_DELETE => Key.Delete,
            SDL_Keycode.SDLK_SPACE => Key.Space,
            SDL_Keycode.SDLK_LEFT => Key.Left,
            SDL_Keycode.SDLK_RIGHT => Key.Right,
            SDL_Keycode.SDLK_UP => Key.Up,
            SDL_Keycode.SDLK_DOWN => Key.Down,
            SDL_Keycode.SDLK_HOME => Key.Home,
            SDL_Keycode.SDLK_END => Key.End,
            SDL_Keycode.SDLK_PAGEUP => Key.PageUp,
            SDL_Keycode.SDLK_PAGEDOWN => Key.PageDown,
            SDL_Keycode.SDLK_LSHIFT or SDL_Keycode.SDLK_RSHIFT => Key.Shift,
            SDL_Keycode.SDLK_LCTRL or SDL_Keycode.SDLK_RCTRL => Key.Control,
            SDL_Keycode.SDLK_LALT or SDL_Keycode.SDLK_RALT => Key.Alt,
            _ => Key.Unknown,
        };
    }
}
