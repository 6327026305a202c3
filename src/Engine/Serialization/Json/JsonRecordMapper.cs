using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine.Storage;

namespace Engine.Serialization.Json;

/// <summary>
/// Maps plain records (public fields) to and from JSON text by member name.
/// Members absent from a document keep the value the record's constructor gave them.
/// </summary>
public static class JsonRecordMapper
{
    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static readonly JsonSerializerOptions s_options = CreateOptions();

    public static T? FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize<T>(json, s_options);
        }
        catch (JsonException ex)
        {
            // The reader counts lines and bytes from zero; people count lines from one.
            long line = (ex.LineNumber ?? 0) + 1;
            long bytePosition = ex.BytePositionInLine ?? 0;
            throw new InvalidDataException(
                $"Malformed JSON at line {line}, byte {bytePosition} (path {ex.Path ?? "$"}): {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Builds the mapping of <paramref name="recordType"/> now (any thread), so its first read or write does not;
    /// a start-up calls it on a worker for the records it reads before the first frame.
    /// </summary>
    public static void Prepare(Type recordType)
    {
        ArgumentNullException.ThrowIfNull(recordType);
        s_options.GetTypeInfo(recordType);
    }

    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonSerializer.Serialize(record, record.GetType(), s_options);
    }

    /// <exception cref="InvalidDataException">The file is not UTF-8 text or not well-formed JSON for the record; the message names the file.</exception>
    public static T? ReadFile<T>(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path, s_utf8NoBom);
        }
        catch (DecoderFallbackException ex)
        {
            throw new InvalidDataException($"{path}: not UTF-8 text (byte offset {ex.Index}): {ex.Message}", ex);
        }

        try
        {
            return FromJson<T>(text);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"{path}: {ex.Message}", ex);
        }
    }

    /// <summary>Writes the record as UTF-8 without a byte-order mark, replacing the file whole (<see cref="AtomicFile"/>).</summary>
    public static void WriteFile(string path, object record)
    {
        AtomicFile.Write(path, s_utf8NoBom.GetBytes(ToJson(record)));
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = true,
            NewLine = "\n",
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { OrderByDeclaration } },
        };
        options.MakeReadOnly();
        return options;
    }

    // The default resolver lists properties before fields; written manifests must follow field order.
    private static void OrderByDeclaration(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        foreach (JsonPropertyInfo property in typeInfo.Properties)
        {
            if (property.AttributeProvider is MemberInfo member)
            {
                property.Order = DeclarationIndex(member);
            }
        }
    }

    private static int DeclarationIndex(MemberInfo member)
    {
        // Base-class members come first, then each derived level in declaration order.
        int depth = 0;
        for (Type? t = member.DeclaringType?.BaseType; t is not null; t = t.BaseType)
        {
            depth++;
        }

        return (depth << 20) | (member.MetadataToken & 0xFFFFF);
    }
}
