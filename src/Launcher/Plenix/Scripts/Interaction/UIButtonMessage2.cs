/// <summary>
/// Sends a message by name, with its own object as the argument, when the chosen input event reaches it;
/// unlike <see cref="UIButtonMessage"/> it never plays the game's button sound.
/// </summary>
public class UIButtonMessage2 : ButtonMessageSender
{
}
