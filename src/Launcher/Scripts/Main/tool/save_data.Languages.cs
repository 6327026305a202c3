public partial class save_data
{
    /// <summary>
    /// Runs from the constructor, after the field initialisers have finished.
    /// </summary>
    partial void InitLanguages()
    {
        m_language = Setting.Language;
        m_text_language = Setting.TextLanguage;
    }
}
