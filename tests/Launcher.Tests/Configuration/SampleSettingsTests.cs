/*
 * Checks the sample settings.json under src/Launcher/Content by loading it through BuildSettings
 * and comparing its 19 channel rows with a written pattern. The file is loaded once, on first use,
 * and the tests only read the shared result. One test ties row numbers to path words, one compares
 * rows pair by pair for shared values, and one checks the form of the URLs, ids and keys. The
 * values themselves appear nowhere here, so a new value passes while it keeps its form and its
 * sharing.
 */
using System.Text.RegularExpressions;
using Launcher.Configuration;

namespace Launcher.Tests.Configuration;

public sealed class SampleSettingsTests
{
    // Rows marked with the same letter in a column hold equal values; "own" is shared with no row.
    private static readonly string[] s_pathWords =
    [
        "test", "test", "luanzanggang", "taptap", "hykb", "tap_cs", "gwtest", "guanwangglobal", "hongkong",
        "googlecs", "apple_cs", "apple/apple", "winstore", "steam", "zhubo", "hunfu/hunfu", "taptap/pc",
        "hongkong", "onstove",
    ];

    /// <summary>
    /// Position in the letter string is the row number, so each string needs 19 marks. In
    /// applicationId, rows 0 and 2 are both "a" and must be equal, while row 1 is "b" and must
    /// differ from them.
    /// </summary>
    public static TheoryData<string, string> Sharing => new()
    {
        { "baseUrl", "a a a b b b b own c c own own own own own own b c c" },
        { "fallbackBaseUrl", "a a a b b b b b c c b c c c b b b c c" },
        { "applicationId", "a b a b b b b own c c own own own own own own b c c" },
        { "channelId", "a b a c c c b own d d own own own own own own c own own" },
        { "applicationKey", "a b a b b b b own c c own own own own own own b c c" },
    };

    private static readonly Lazy<BuildSettings> s_sample = new(() => BuildSettings.LoadFromFolder(SampleFolder()));

    private static string SampleFolder()
    {
        // Climbs from the test binaries until a folder holds Launcher.slnx. Parent is null above
        // the drive root, which ends the loop and leads to the throw.
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Launcher.slnx")))
            {
                return Path.Combine(dir.FullName, "src", "Launcher", "Content");
            }
        }

        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    private static string Column(ChannelSettings row, string column) => column switch
    {
        "baseUrl" => row.BaseUrl,
        "fallbackBaseUrl" => row.FallbackBaseUrl,
        "applicationId" => row.ApplicationId,
        "channelId" => row.ChannelId,
        "applicationKey" => row.ApplicationKey,
        _ => throw new ArgumentOutOfRangeException(nameof(column)),
    };

    [Fact]
    public void EveryChannelRowIsPresentByNumberWithItsPathWord()
    {
        BuildSettings settings = s_sample.Value;
        Assert.Equal(19, settings.Channels.Count);
        for (int channel = 0; channel < 19; channel++)
        {
            Assert.Equal(s_pathWords[channel], settings.GetChannel(channel).PathWord);
        }

        // Rows are numbered 0 to 18, so 19 and -1 are the nearest numbers outside on either side.
        Assert.False(settings.TryGetChannel(19, out _));
        Assert.False(settings.TryGetChannel(-1, out _));
    }

    [Theory]
    [MemberData(nameof(Sharing))]
    public void RowsShareExactlyWhereTheirLettersAgree(string column, string letters)
    {
        string[] marks = letters.Split(' ');
        IReadOnlyList<ChannelSettings> rows = s_sample.Value.Channels;
        for (int i = 0; i < marks.Length; i++)
        {
            // Starting at i + 1 visits each pair once, 171 pairs for 19 rows.
            for (int j = i + 1; j < marks.Length; j++)
            {
                // Two "own" marks are equal as text but mean different values, so they are
                // excluded before the marks are compared.
                bool shared = marks[i] != "own" && marks[i] == marks[j];
                bool equal = Column(rows[i], column) == Column(rows[j], column);
                Assert.True(shared == equal, $"{column}: rows {i} and {j} should {(shared ? "" : "not ")}be equal");
            }
        }
    }

    [Fact]
    public void ValuesHaveTheirForms()
    {
        BuildSettings settings = s_sample.Value;
        var hex32 = new Regex("^[0-9a-fA-F]{32}$");
        var hex16 = new Regex("^[0-9a-fA-F]{16}$");
        foreach (ChannelSettings row in settings.Channels)
        {
            Assert.StartsWith("https://", row.BaseUrl);
            // The closing slash lets a path be appended directly, as DemoRoadTests does with
            // WebUrl + m_chanel.
            Assert.EndsWith("/", row.BaseUrl);
            Assert.EndsWith("/", row.FallbackBaseUrl);
            // Rows 0 to 2 repeat their https base URL as the fallback; rows 3 to 18 fall back to
            // plain http.
            if (row.Channel <= 2)
            {
                Assert.Equal(row.BaseUrl, row.FallbackBaseUrl);
            }
            else
            {
                Assert.StartsWith("http://", row.FallbackBaseUrl);
            }

            Regex idForm = row.Channel is 0 or 2 ? hex32 : hex16;
            Assert.Matches(idForm, row.ApplicationId);
            Assert.Matches(idForm, row.ChannelId);
            Assert.Matches(hex32, row.ApplicationKey);
        }

        // The two fallback hosts of rows 3 to 18.
        Assert.Equal(2, settings.Channels.Skip(3).Select(r => new Uri(r.FallbackBaseUrl).Host).Distinct().Count());
        Assert.Matches(hex32, settings.PresentKey);
        Assert.StartsWith("https://", settings.DefaultBaseUrl);
        Assert.EndsWith("/", settings.DefaultBaseUrl);
        Assert.StartsWith("https://", settings.DefaultAccountUrl);
    }
}
