using Engine.Hosting;

/// <summary>
/// The game's text tables: one row per id, one column per text language. The widget kit calls
/// <see cref="get_t_language"/> and <see cref="get_t_language_texture_name"/> by name on this component of "game_main".
/// </summary>
public class ConfigManager : Behaviour
{
    private static readonly Lazy<TextTable> s_texts = new(() => TextTable.Read("texts/language.tsv"));
    private static readonly Lazy<TextTable> s_textures = new(() => TextTable.Read("texts/texture.tsv"));

    /// <summary>The text of <paramref name="id"/> in the player's language; the id itself where no row has it.</summary>
    public string get_t_language(string id)
    {
        return s_texts.Value.Find(id ?? "", Language()) ?? id ?? "";
    }

    /// <summary>The sprite name of a picture that differs by language; empty for an unknown id.</summary>
    public string get_t_language_texture_name(int id)
    {
        return s_textures.Value.Find(id.ToString(System.Globalization.CultureInfo.InvariantCulture), Language()) ?? "";
    }

    private static e_language Language() => GameData.Instance.m_language;

    /// <summary>A tab-separated table embedded in the module: a header row, then id and one text per language.</summary>
    private sealed class TextTable
    {
        private readonly Dictionary<string, string[]> _rows = new(StringComparer.Ordinal);

        public static TextTable Read(string resource)
        {
            var table = new TextTable();
            using Stream stream = typeof(ConfigManager).Assembly.GetManifestResourceStream(resource)
                ?? throw new MissingManifestResourceException(resource);
            using var reader = new StreamReader(stream);
            reader.ReadLine();
            string? line;
            while ((line = reader.ReadLine()) is not null)
            {
                string[] cells = line.Split('\t');
                if (cells.Length > 1)
                {
                    table._rows.TryAdd(cells[0], cells[1..]);
                }
            }

            return table;
        }

        public string? Find(string id, e_language language)
        {
            if (!_rows.TryGetValue(id, out string[]? texts))
            {
                return null;
            }

            // One column per language value, in the launcher's tables' order: a German device's stored index reads
            // column 6, a French device's column 7. Columns past the row's end read its last.
            int column = Math.Clamp((int)language, 1, 7) - 1;
            return column < texts.Length ? texts[column] : texts[^1];
        }
    }

    private sealed class MissingManifestResourceException(string name)
        : IOException("the game module has no embedded table " + name);
}
