using System.Globalization;
using Engine.Assets;
using Engine.Hosting;

/// <summary>
/// The text tables: text ids to the texts of the language that was current when they were loaded. The first
/// table and the first row that define an id win.
/// </summary>
public class ConfigManagerLoadr : Behaviour
{
    private static readonly string[] s_tables = ["t_lang_soft", "t_lang", "t_lang_prefab"];

    private Dictionary<string, string> m_languages_s;

    public ConfigManagerLoadr()
    {
        m_languages_s = new Dictionary<string, string>();
    }

    public void init()
    {
        UseNumberFormatForTheProcess();
        m_languages_s.Clear();
        foreach (string table in s_tables)
        {
            ResourcesManagerL resources = GameManagerL._instance?.ResourcesManager
                ?? throw new InvalidOperationException("The start-up manager has no resource manager to load the text tables from.");
            if (resources.LoadObject("config/" + table) is TextAsset textAsset)
            {
                parse_t_language(textAsset);
            }
        }
    }

    // For the rest of the process numbers are formatted and parsed with a point, table keys included. A culture
    // set on the thread alone is undone when the flow that calls this is an async continuation, so it is set as
    // the process default, for the calling flow, and for the main thread outside any flow.
    private static void UseNumberFormatForTheProcess()
    {
        CultureInfo culture = CultureInfo.ReadOnly(CultureInfo.CreateSpecificCulture("en-US"));
        CultureInfo.DefaultThreadCurrentCulture = culture;
        Thread.CurrentThread.CurrentCulture = culture;
        EngineHost.CurrentOrNull?.Post(() => Thread.CurrentThread.CurrentCulture = culture);
    }

    /// <summary>Adds one table's texts; an absent table adds nothing.</summary>
    public void parse_t_language(TextAsset? textAsset)
    {
        var reader = new dbcl(Util.Log);
        reader.load_txt(textAsset, -1, false);
        for (int r = 0; r < reader.get_y(); r++)
        {
            string id = reader.get(0, r);
            string text = reader.get((int)GameData.Instance.m_language, r);
            m_languages_s.TryAdd(id, text);
        }
    }

    /// <summary>The text of <paramref name="id"/>, or the id itself with "{nn}" as line breaks and no surrounding quotes.</summary>
    public string get_t_language(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (id.Contains("{nn}", StringComparison.Ordinal))
        {
            id = id.Replace("{nn}", "\n", StringComparison.Ordinal);
        }

        id = id.Trim('"');
        return m_languages_s.TryGetValue(id, out string? text) ? text : id;
    }
}
