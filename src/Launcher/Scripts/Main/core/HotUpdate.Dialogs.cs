public partial class HotUpdate
{
    /// <summary>
    /// Looked up at each use, so a prompt requested before root_guil has set its instance fails
    /// here with a clear message instead of a null reference.
    /// </summary>
    private static root_guil Dialogs => root_guil._instance
        ?? throw new InvalidOperationException("the dialog service (root_guil) has not woken; the update flow cannot ask the user");

    private static void ShowTwoButtonPrompt(string message, string title, Action<bool> answer)
    {
        Dialogs.show_resource_tishi_dialog_box(message, answer, title, "", "");
    }

    private static void ShowOneButtonPrompt(string message, Action<bool> answer)
    {
        Dialogs.show_resource_single_dialog_box(message, answer, "", "", "");
    }

    private static void ShowSpinner(bool shown)
    {
        Dialogs.wait(shown);
    }
}
