using Engine.Hosting;
using Engine.Net;

/// <summary>The texts, prompts and network state the update steps share.</summary>
internal static class UpdateServices
{
    /// <summary>The text of a text id, or the id itself before the tables are loaded.</summary>
    public static string Text(string id) => GameManagerL._instance?.ConfigManager?.get_t_language(id) ?? id;

    public static NetworkState Network() => EngineHost.Current.Network.Current;

    /// <summary>The two-button prompt with the default button texts; true for confirm.</summary>
    public static Task<bool> AskAsync(string message)
    {
        root_guil dialogs = root_guil._instance
            ?? throw new InvalidOperationException("the dialog service (root_guil) has not woken; cannot ask: " + message);
        return dialogs.show_resource_tishi_dialog_box_async(message, "", "", "");
    }
}
