/*
 * Names the pointer buttons SdlInput reports, with None for unmapped button numbers.
 */
namespace Engine.Input;

public enum PointerButton
{
    None,
    Left,
    Middle,
    Right,
    Back,
    Forward,
}
