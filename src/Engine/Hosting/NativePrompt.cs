namespace Engine.Hosting;

/// <summary>
/// A question the platform asks with its own message box, not drawn by the scene: the last resort when the scene
/// cannot show one (its texts or its prompt box failed to load). The answer is the index of the button chosen.
/// </summary>
public sealed class NativePrompt
{
    public NativePrompt(string title, string message, IReadOnlyList<string> buttons)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(buttons);
        if (buttons.Count == 0)
        {
            throw new ArgumentException("A prompt needs at least one button.", nameof(buttons));
        }

        Title = title;
        Message = message;
        Buttons = buttons.ToArray();
    }

    public string Title { get; }

    public string Message { get; }

    /// <summary>The buttons, first the one Enter chooses; the last is the one Escape or closing the box chooses.</summary>
    public IReadOnlyList<string> Buttons { get; }
}
