using System.Globalization;
using Engine.Hosting;
using Engine.Net;

/// <summary>
/// The texts, prompts and network state the update steps share: the one place the update flow looks a text up
/// and asks the user. Main thread only.
/// </summary>
internal static class UpdateServices
{
    /// <summary>The text of <paramref name="id"/> in the current language; the id itself before the tables are loaded.</summary>
    public static string Text(string id) => GameManagerL._instance?.ConfigManager?.get_t_language(id) ?? id;

    // Every status text goes through the formatter, arguments or not, in the main thread's number format;
    // prompts take their texts as the tables hold them, braces included.
    public static string FormatText(string id, params object[] args)
    {
        return string.Format(CultureInfo.CurrentCulture, Text(id), args);
    }

    public static NetworkState Network() => EngineHost.Current.Network.Current;

    /// <summary>The two-button prompt with the default button texts, its answer awaited; true for confirm.</summary>
    public static Task<bool> AskAsync(string message, string title = "")
    {
        return Dialogs(message).show_resource_tishi_dialog_box_async(message, title, "", "");
    }

    /// <summary>The two-button prompt with the default button texts; <paramref name="answer"/> gets true for confirm.</summary>
    public static void ShowTwoButtonPrompt(string message, string title, Action<bool> answer, string confirmText = "", string cancelText = "")
    {
        Dialogs(message).show_resource_tishi_dialog_box(message, answer, title, confirmText, cancelText);
    }

    /// <summary>The one-button notice with the default button text.</summary>
    public static void ShowOneButtonPrompt(string message, Action<bool> answer)
    {
        Dialogs(message).show_resource_single_dialog_box(message, answer, "", "", "");
    }

    public static void ShowSpinner(bool shown)
    {
        Dialogs("(the waiting spinner)").wait(shown);
    }

    private static root_guil Dialogs(string message) => root_guil._instance
        ?? throw new InvalidOperationException("the dialog service (root_guil) has not woken; cannot ask: " + message);
}
