public partial class HotUpdate
{
    // The dialog service's entry points, in one place.
    private static void ShowTwoButtonPrompt(string message, string title, Action<bool> answer)
    {
        Util.Log("HotUpdate: prompt " + title + ": " + message);
    }

    private static void ShowOneButtonPrompt(string message, Action<bool> answer)
    {
        Util.Log("HotUpdate: prompt: " + message);
    }

    private static void ShowSpinner(bool shown)
    {
    }
}
