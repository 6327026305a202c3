/// <summary>Sends a message by name, with its own object as the argument, when the chosen input event reaches it.</summary>
public class UIButtonMessage : ButtonMessageSender
{
    /// <summary>The game's button sound, before every message; nothing without the game module.</summary>
    protected virtual void PlayButtonSound() => UIGameModule.PlayButtonSound();

    protected override void OnSending() => PlayButtonSound();
}
