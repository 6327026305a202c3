public partial class HotUpdate
{
    private const string LanguageSeparator = "{language}";

    /// <summary>
    /// Stores the notice in m_gonggao. Text without the separator is kept whole; otherwise the
    /// first section opening with the player's marker wins: for English, "{language}{en}\r\nHi"
    /// gives "Hi".
    /// </summary>
    public void gonggaoDeal(string _text)
    {
        GameData data = GameData.Instance;
        if (!_text.Contains(LanguageSeparator, StringComparison.Ordinal))
        {
            data.m_gonggao = _text;
            return;
        }

        string marker = "{" + LanguageCode(data.m_language) + "}\r\n";
        foreach (string section in _text.Split(LanguageSeparator))
        {
            // The marker includes "\r\n", so a section whose code is followed by a bare "\n" does
            // not match; with no match the text becomes "Check.".
            if (section.StartsWith(marker, StringComparison.Ordinal))
            {
                data.m_gonggao = section.Replace(marker, "", StringComparison.Ordinal);
                return;
            }
        }

        data.m_gonggao = "Check.";
    }

    private static string LanguageCode(e_language language) => language switch
    {
        e_language.Simplified => "sim",
        e_language.Tranditional => "tran",
        e_language.English => "en",
        e_language.Japanese => "jp",
        _ => "ko",
    };
}
