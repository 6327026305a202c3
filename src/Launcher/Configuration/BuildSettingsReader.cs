using System.Text;
using System.Text.Json;

namespace Launcher.Configuration;

internal static class BuildSettingsReader
{
    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// The file's bytes, read as UTF-8 at once (the window waits for the settings, and decoding to text first costs
    /// the cold start several milliseconds). Anything that is not UTF-8 JSON (another encoding's byte order mark,
    /// bytes that are not UTF-8, a document that does not parse) is read as text instead, decoded as a text reader
    /// decodes a file, so it is accepted or refused, and worded, as before.
    /// </summary>
    public static BuildSettings Parse(byte[] file, string source)
    {
        ReadOnlyMemory<byte> json = file;
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }

        JsonDocument? document = null;
        try
        {
            // The parse leaves the strings' bytes unchecked until they are read.
            if (System.Text.Unicode.Utf8.IsValid(json.Span))
            {
                document = JsonDocument.Parse(json, s_options);
            }
        }
        catch (JsonException)
        {
        }

        if (document is null)
        {
            using var reader = new StreamReader(new MemoryStream(file), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return Parse(reader.ReadToEnd(), source);
        }

        return Read(document, source);
    }

    public static BuildSettings Parse(string json, string source)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, s_options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: not a valid JSON document: {e.Message}", e);
        }

        return Read(document, source);
    }

    private static BuildSettings Read(JsonDocument document, string source)
    {
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"{source}: the document must be a JSON object");
            }

            RefuseRepeatedMembers(root, "", source);

            string defaultBaseUrl = ReadBaseUrl(root, "defaultBaseUrl", "defaultBaseUrl", source);
            string accountUrl = ReadUrl(root, "defaultAccountUrl", "defaultAccountUrl", source);
            string presentKey = ReadString(root, "presentKey", "presentKey", source);
            string socketAddress = ReadString(root, "socketAddress", "socketAddress", source);
            string publicKey = ReadString(root, "gameModulePublicKey", "gameModulePublicKey", source);
            // Optional: a build without the store's in-app update leaves it out.
            string storePage = root.TryGetProperty("storeUpdatePage", out _)
                ? ReadUrl(root, "storeUpdatePage", "storeUpdatePage", source)
                : "";
            List<ChannelSettings> channels = ReadChannels(root, source);
            return new BuildSettings(defaultBaseUrl, accountUrl, presentKey, socketAddress, publicKey, channels)
            {
                StoreUpdatePage = storePage,
            };
        }
    }

    private static List<ChannelSettings> ReadChannels(JsonElement root, string source)
    {
        JsonElement array = Member(root, "channels", "channels", source);
        if (array.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"{source}: member 'channels' must be an array");
        }

        var rows = new List<ChannelSettings>();
        int i = 0;
        foreach (JsonElement row in array.EnumerateArray())
        {
            string at = $"channels[{i}]";
            if (row.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"{source}: member '{at}' must be an object");
            }

            JsonElement number = Member(row, "channel", at + ".channel", source);
            if (number.ValueKind != JsonValueKind.Number || !number.TryGetInt32(out int channel))
            {
                throw new InvalidDataException($"{source}: member '{at}.channel' must be a 32-bit integer");
            }

            if (rows.Any(r => r.Channel == channel))
            {
                throw new InvalidDataException($"{source}: member '{at}.channel' repeats channel {channel}");
            }

            rows.Add(new ChannelSettings(
                channel,
                ReadString(row, "name", at + ".name", source),
                ReadString(row, "pathWord", at + ".pathWord", source),
                ReadBaseUrl(row, "baseUrl", at + ".baseUrl", source),
                ReadBaseUrl(row, "fallbackBaseUrl", at + ".fallbackBaseUrl", source),
                ReadString(row, "applicationId", at + ".applicationId", source),
                ReadString(row, "channelId", at + ".channelId", source),
                ReadString(row, "applicationKey", at + ".applicationKey", source)));
            i++;
        }

        rows.Sort((a, b) => a.Channel.CompareTo(b.Channel));
        return rows;
    }

    // A reader of JSON keeps the last of two equal names; here that would silently drop a table
    // (a second "channels") or a row's value, so a repeated member is damaged data.
    private static void RefuseRepeatedMembers(JsonElement element, string path, string source)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty member in element.EnumerateObject())
            {
                string at = path.Length == 0 ? member.Name : path + "." + member.Name;
                if (!seen.Add(member.Name))
                {
                    throw new InvalidDataException($"{source}: member '{at}' appears more than once");
                }

                RefuseRepeatedMembers(member.Value, at, source);
            }
        }
        else if (element.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (JsonElement item in element.EnumerateArray())
            {
                RefuseRepeatedMembers(item, $"{path}[{i}]", source);
                i++;
            }
        }
    }

    private static JsonElement Member(JsonElement obj, string name, string path, string source)
    {
        if (!obj.TryGetProperty(name, out JsonElement value))
        {
            throw new InvalidDataException($"{source}: member '{path}' is missing");
        }

        return value;
    }

    private static string ReadString(JsonElement obj, string name, string path, string source)
    {
        JsonElement value = Member(obj, name, path, source);
        if (value.ValueKind != JsonValueKind.String)
        {
            throw new InvalidDataException($"{source}: member '{path}' must be a string");
        }

        return value.GetString()!;
    }

    private static string ReadUrl(JsonElement obj, string name, string path, string source)
    {
        string url = ReadString(obj, name, path, source);
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new InvalidDataException($"{source}: member '{path}' must be an absolute http or https URL");
        }

        // "http://good.example@evil.example/" reads as the first host to a person and goes to the second.
        if (uri.UserInfo.Length > 0)
        {
            throw new InvalidDataException($"{source}: member '{path}' must not carry a user name or password");
        }

        return url;
    }

    // Callers append path words and file names directly, so a base must end in "/".
    private static string ReadBaseUrl(JsonElement obj, string name, string path, string source)
    {
        string url = ReadUrl(obj, name, path, source);
        if (!url.EndsWith('/'))
        {
            throw new InvalidDataException($"{source}: member '{path}' must end in \"/\"");
        }

        return url;
    }
}
