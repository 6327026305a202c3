using Engine.Hosting;

/// <summary>The game's text tables as far as the widget kit reaches them: texts by id, sprite names by number.</summary>
public class ConfigManager : Behaviour
{
    public static readonly Dictionary<string, string> texts = new();
    public static readonly Dictionary<int, string> textureNames = new();

    /// <summary>Every id asked for, in order.</summary>
    public static readonly List<string> asked = new();

    public static void Reset()
    {
        texts.Clear();
        textureNames.Clear();
        asked.Clear();
    }

    public string get_t_language(string id)
    {
        asked.Add(id);
        return texts.TryGetValue(id, out string? text) ? text : id;
    }

    public string get_t_language_texture_name(int id)
    {
        asked.Add("#" + id);
        return textureNames.TryGetValue(id, out string? name) ? name : "";
    }
}
