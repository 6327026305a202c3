/*
 * Feeds announcement files to gonggaoDeal and compares what it stores in m_gonggao. A file without
 * the exact mark "{language}" is kept whole; otherwise the first section that starts with the
 * language's tag is taken, and "Check." when none does.
 */
namespace Launcher.Tests.Flow;

public sealed class AnnouncementTests : IDisposable
{
    private const string L = "{language}";
    /// <summary>
    /// No line break stands before the second mark, so the Simplified result ends without one,
    /// while the English result keeps its "\n".
    /// </summary>
    private const string Example = L + "{sim}\r\nSimplified text" + L + "{en}\r\nEnglish text\n";

    private readonly FlowScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// A tag counts only with "\r\n" right after it, and its repeats inside the section go too:
    /// "a{en}\r\nb" gives "ab". French and German read the "{ko}" section.
    /// </summary>
    [Theory]
    [InlineData("", e_language.English, "")]
    [InlineData("plain {en}\r\ntext", e_language.English, "plain {en}\r\ntext")]
    [InlineData(Example, e_language.English, "English text\n")]
    [InlineData(Example, e_language.Simplified, "Simplified text")]
    [InlineData(Example, e_language.Japanese, "Check.")]
    [InlineData(L + "{tran}\r\nT", e_language.Tranditional, "T")]
    [InlineData(L + "{jp}\r\nJ", e_language.Japanese, "J")]
    [InlineData(L + "{ko}\r\nK", e_language.Korean, "K")]
    [InlineData(L + "{ko}\r\nK", e_language.French, "K")]
    [InlineData(L + "{ko}\r\nK", e_language.German, "K")]
    [InlineData(L + "{en}\nlf only", e_language.English, "Check.")]
    [InlineData(L + "{en} \r\nspace", e_language.English, "Check.")]
    [InlineData(L + " {en}\r\nindented", e_language.English, "Check.")]
    [InlineData(L + "{en}\r\nfirst" + L + "{en}\r\nsecond", e_language.English, "first")]
    [InlineData(L + "{en}\r\na{en}\r\nb\r\n\r\n", e_language.English, "ab\r\n\r\n")]
    [InlineData("{en}\r\nbefore the first" + L, e_language.English, "before the first")]
    [InlineData("{LANGUAGE}{en}\r\nx", e_language.English, "{LANGUAGE}{en}\r\nx")]
    public void The_text_for_the_players_language_is_kept(string file, e_language language, string expected)
    {
        _s.Data.m_language = language;
        _s.Hot.gonggaoDeal(file);

        Assert.Equal(expected, _s.Data.m_gonggao);
    }
}
