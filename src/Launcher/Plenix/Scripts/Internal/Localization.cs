using System.Text;

/// <summary>
/// The kit's own dictionary of key texts in one language, separate from the game's text tables. The
/// language is kept in the preference store; <see cref="loadFunction"/> gives a language's dictionary as
/// "key = text" lines, and a language without one selects an empty dictionary.
/// </summary>
public static class Localization
{
    public const string LanguageKey = "Language";
    public const string DefaultLanguage = "English";

    /// <summary>Reads a language's dictionary for the current host; the dictionaries are assets of the game.</summary>
    public static Func<string, byte[]?>? loadFunction
    {
        get => UIKit.Current.localizationLoader;
        set => UIKit.Current.localizationLoader = value;
    }

    public static string language
    {
        get
        {
            UIKit kit = UIKit.Current;
            if (kit.language is null)
            {
                LoadAndSelect(kit, kit.host.Preferences.GetString(LanguageKey, DefaultLanguage));
            }

            return kit.language!;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            UIKit kit = UIKit.Current;
            if (kit.language != value)
            {
                LoadAndSelect(kit, value);
                kit.host.Preferences.SetString(LanguageKey, value);
            }
        }
    }

    /// <summary>The text of <paramref name="key"/> in the selected language, or the key itself.</summary>
    public static string Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _ = language;
        return UIKit.Current.dictionary.TryGetValue(key, out string? text) ? text : key;
    }

    private static void LoadAndSelect(UIKit kit, string name)
    {
        kit.language = name;
        kit.dictionary = new Dictionary<string, string>();
        byte[]? bytes = loadFunction?.Invoke(name);
        if (bytes is null)
        {
            return;
        }

        foreach (string raw in Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && !line.StartsWith("//", StringComparison.Ordinal))
            {
                kit.dictionary.TryAdd(line[..eq].Trim(), line[(eq + 1)..].Trim().Replace("\\n", "\n", StringComparison.Ordinal));
            }
        }
    }
}
