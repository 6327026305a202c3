using System.Text;
using System.Text.Json.Nodes;
using Launcher.Configuration;

namespace Launcher.Tests.Configuration;

public sealed class BuildSettingsLoadTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"));

    public BuildSettingsLoadTests()
    {
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
    }

    private static JsonObject Row(int channel) => new()
    {
        ["channel"] = channel,
        ["name"] = "C" + channel,
        ["pathWord"] = "word" + channel,
        ["baseUrl"] = "https://a.example.com/",
        ["fallbackBaseUrl"] = "http://b.example.com/",
        ["applicationId"] = "0123456789abcdef",
        ["channelId"] = "fedcba9876543210",
        ["applicationKey"] = "0123456789abcdef0123456789abcdef",
    };

    private static JsonObject Document() => new()
    {
        ["defaultBaseUrl"] = "https://default.example.com/",
        ["defaultAccountUrl"] = "https://account.example.com/login",
        ["presentKey"] = "0123456789abcdef0123456789abcdef",
        ["socketAddress"] = "",
        ["gameModulePublicKey"] = "",
        ["channels"] = new JsonArray(Row(1), Row(0)),
    };

    private string Write(JsonNode document) => Write(document.ToJsonString());

    private string Write(string text)
    {
        File.WriteAllText(Path.Combine(_folder, BuildSettings.FileName), text);
        return _folder;
    }

    [Fact]
    public void ReadsEveryValueAndOrdersRowsByChannel()
    {
        BuildSettings settings = BuildSettings.LoadFromFolder(Write(Document()));
        Assert.Equal("https://default.example.com/", settings.DefaultBaseUrl);
        Assert.Equal("https://account.example.com/login", settings.DefaultAccountUrl);
        Assert.Equal("", settings.SocketAddress);
        Assert.Equal([0, 1], settings.Channels.Select(c => c.Channel));
        ChannelSettings one = settings.GetChannel(1);
        Assert.Equal(("C1", "word1", "https://a.example.com/", "http://b.example.com/"),
            (one.Name, one.PathWord, one.BaseUrl, one.FallbackBaseUrl));
        Assert.Equal(("0123456789abcdef", "fedcba9876543210"), (one.ApplicationId, one.ChannelId));
        Assert.Throws<KeyNotFoundException>(() => settings.GetChannel(7));
        Assert.Equal("", settings.StoreUpdatePage);
    }

    [Theory]
    [InlineData("\"https://store.example.com/app/1\"", null)]
    [InlineData("\"javascript:alert(1)\"", "'storeUpdatePage' must be an absolute http or https URL")]
    [InlineData("\"http://good.example@evil.example/\"", "'storeUpdatePage' must not carry a user name or password")]
    public void TheStorePageIsOptionalAndAnHttpAddress(string value, string? error)
    {
        string text = Document().ToJsonString();
        text = "{\"storeUpdatePage\":" + value + "," + text[1..];
        if (error is null)
        {
            Assert.Equal("https://store.example.com/app/1", BuildSettings.LoadFromFolder(Write(text)).StoreUpdatePage);
            return;
        }

        var e = Assert.Throws<InvalidDataException>(() => BuildSettings.LoadFromFolder(Write(text)));
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void MissingFileNamesThePath()
    {
        var e = Assert.Throws<FileNotFoundException>(() => BuildSettings.LoadFromFolder(Path.Combine(_folder, "absent")));
        Assert.Contains(Path.Combine(_folder, "absent", BuildSettings.FileName), e.Message);
    }

    [Theory]
    [InlineData("defaultBaseUrl", null, "defaultBaseUrl")]
    [InlineData("presentKey", null, "presentKey")]
    [InlineData("gameModulePublicKey", null, "gameModulePublicKey")]
    [InlineData("socketAddress", null, "socketAddress")]
    [InlineData("channels", null, "channels")]
    [InlineData("applicationKey", 1, "channels[1].applicationKey")]
    [InlineData("pathWord", 0, "channels[0].pathWord")]
    [InlineData("channel", 0, "channels[0].channel")]
    public void MissingMemberNamesFileAndMember(string member, int? row, string expected)
    {
        JsonObject document = Document();
        JsonObject owner = row is int r ? document["channels"]![r]!.AsObject() : document;
        owner.Remove(member);

        var e = Assert.Throws<InvalidDataException>(() => BuildSettings.LoadFromFolder(Write(document)));
        Assert.Contains(BuildSettings.FileName, e.Message);
        Assert.Contains($"'{expected}' is missing", e.Message);
    }

    [Theory]
    [InlineData("baseUrl", "https://a.example.com/no-slash")]
    [InlineData("fallbackBaseUrl", "ftp://b.example.com/")]
    [InlineData("baseUrl", "not a url/")]
    public void BaseUrlsMustBeHttpAndEndInSlash(string member, string value)
    {
        JsonObject document = Document();
        document["channels"]![0]![member] = value;

        var e = Assert.Throws<InvalidDataException>(() => BuildSettings.LoadFromFolder(Write(document)));
        Assert.Contains($"channels[0].{member}", e.Message);
    }

    public static TheoryData<string, string, string> DamagedTexts => new()
    {
        // A number written as a string, or a number of the wrong form, where a channel number belongs.
        { "\"channel\":1,", "\"channel\":\"1\",", "'channels[0].channel' must be a 32-bit integer" },
        { "\"channel\":1,", "\"channel\":0.5,", "'channels[0].channel' must be a 32-bit integer" },
        { "\"channel\":1,", "\"channel\":null,", "'channels[0].channel' must be a 32-bit integer" },
        // A repeated member: at the top (a second table would have replaced the first), and inside a row.
        { "\"channels\":", "\"channels\":[],\"channels\":", "'channels' appears more than once" },
        { "\"pathWord\":\"word1\",", "\"pathWord\":\"word1\",\"pathWord\":\"other\",", "'channels[0].pathWord' appears more than once" },
        // A user name in an address reads as one host and goes to another.
        { "\"https://default.example.com/\"", "\"http://good.example@evil.example/\"", "'defaultBaseUrl' must not carry a user name or password" },
        { "\"https://account.example.com/login\"", "\"https://user:pass@account.example.com/login\"", "'defaultAccountUrl' must not carry a user name or password" },
        { "\"http://b.example.com/\"", "\"http://good.example@evil.example/\"", "'channels[0].fallbackBaseUrl' must not carry a user name or password" },
    };

    [Theory]
    [MemberData(nameof(DamagedTexts))]
    public void DamagedTextsAreRefusedNamingTheMember(string find, string replace, string expected)
    {
        string text = Document().ToJsonString();
        int at = text.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, "fixture text not found: " + find);
        text = text[..at] + replace + text[(at + find.Length)..];

        var e = Assert.Throws<InvalidDataException>(() => BuildSettings.LoadFromFolder(Write(text)));
        Assert.Contains(BuildSettings.FileName, e.Message);
        Assert.Contains(expected, e.Message);
    }

    public static TheoryData<string> Encodings => new() { "UTF-8", "UTF-8 with its mark", "UTF-16 with its mark", "Latin-1, not UTF-8", "not JSON" };

    // The file is read as UTF-8 bytes at once; whatever else it holds is read as its text would be, as before.
    [Theory]
    [MemberData(nameof(Encodings))]
    public void AFileReadsAsItsTextWould(string encoding)
    {
        JsonObject document = Document();
        document["channels"]![0]!["name"] = "Caf\u00e9";
        // The letter itself, not the escape the writer would put there, so the encodings differ.
        string json = document.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        string text = encoding == "not JSON" ? json[1..] : json;
        byte[] bytes = encoding switch
        {
            "UTF-8 with its mark" => [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(text)],
            "UTF-16 with its mark" => [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(text)],
            "Latin-1, not UTF-8" => Encoding.Latin1.GetBytes(text),
            _ => new UTF8Encoding(false).GetBytes(text),
        };
        string path = Path.Combine(_folder, BuildSettings.FileName);
        File.WriteAllBytes(path, bytes);

        Exception? asTextFailed = Record.Exception(() => BuildSettings.Parse(File.ReadAllText(path), path));
        if (asTextFailed is not null)
        {
            Assert.Equal(asTextFailed.Message, Assert.Throws(asTextFailed.GetType(), () => BuildSettings.Load(path)).Message);
            return;
        }

        BuildSettings read = BuildSettings.Load(path);
        Assert.Equal(BuildSettings.Parse(File.ReadAllText(path), path).GetChannel(1).Name, read.GetChannel(1).Name);
        Assert.Equal(encoding == "Latin-1, not UTF-8" ? "Caf\uFFFD" : "Caf\u00e9", read.GetChannel(1).Name);
    }

    [Fact]
    public void RepeatedChannelAndWrongTypesAreDamagedData()
    {
        JsonObject repeated = Document();
        repeated["channels"]!.AsArray().Add(Row(0));
        Assert.Contains("repeats channel 0",
            Assert.Throws<InvalidDataException>(() => BuildSettings.LoadFromFolder(Write(repeated))).Message);

        JsonObject wrongType = Document();
        wrongType["presentKey"] = 5;
        Assert.Contains("'presentKey' must be a string",
            Assert.Throws<InvalidDataException>(() => BuildSettings.LoadFromFolder(Write(wrongType))).Message);

        Assert.Throws<InvalidDataException>(() => BuildSettings.LoadFromFolder(Write("{ \"channels\": [")));
        Assert.Throws<InvalidDataException>(() => BuildSettings.LoadFromFolder(Write("[]")));
    }
}
