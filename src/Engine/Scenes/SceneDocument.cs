using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Scenes;

/// <summary>
/// A scene as stored: a name and a tree of objects with components and field values (JSON, "*.scene.json").
/// Parsing checks the form only; component types and fields are checked when the scene is built.
/// </summary>
/// <remarks>
/// <code>
/// { "name": "launcher",
///   "objects": [
///     { "name": "main", "active": true, "position": [0, 0, 0], "rotation": [0, 0, 180], "scale": [1, 1, 1],
///       "components": [
///         { "type": "HotUpdate", "enabled": true,
///           "fields": { "count": 3, "speed": 0.5, "mode": "Fast", "tint": "#FF8000FF", "offset": [1, 2],
///                       "items": ["a", "b"], "inner": { "size": 2 },
///                       "panel": "main/GUI/panel",                                  // an object (or transform) by path
///                       "label": { "path": "main/GUI/panel", "type": "UILabel" },  // a component: path, optional type
///                       "onChange": { "target": "main/GUI/panel", "method": "SetCurrentPercent" },
///                       "font": { "asset": "fonts/main" } } } ],                   // through the asset resolver
///       "children": [ { "name": "GUI", "children": [ { "name": "panel", "active": false } ] } ] } ] }
/// </code>
/// Paths start at a root object's name. Types are found by full or simple name in the registered assemblies
/// only. Fields are the public instance fields and those marked <c>[SceneField]</c>; an absent one keeps its
/// constructor value. Rotation is three angles in degrees or a quaternion [x, y, z, w].
/// </remarks>
public sealed class SceneDocument
{
    internal static readonly JsonSerializerOptions s_json = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        // Generated at build time: a scene is read while the window opens, with no reflection to warm up.
        TypeInfoResolver = SceneJsonContext.Default,
    };

    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("objects")]
    public List<ObjectNode> Objects { get; set; } = new();

    /// <summary>The file (or other origin) named in error messages.</summary>
    [JsonIgnore]
    public string SourcePath { get; set; } = "(memory)";

    public static SceneDocument Parse(string json, string sourcePath)
    {
        ArgumentNullException.ThrowIfNull(json);
        SceneDocument? doc;
        try
        {
            doc = JsonSerializer.Deserialize<SceneDocument>(json, s_json);
        }
        catch (JsonException ex)
        {
            throw new SceneDocumentException(sourcePath, null, null, "not a scene document: " + ex.Message, ex);
        }

        if (doc is null)
        {
            throw new SceneDocumentException(sourcePath, null, null, "the document is null");
        }

        doc.SourcePath = sourcePath;
        if (string.IsNullOrEmpty(doc.Name))
        {
            doc.Name = NameFromPath(sourcePath);
        }

        return doc;
    }

    public static SceneDocument Load(string filePath)
    {
        string text;
        try
        {
            text = File.ReadAllText(filePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException("cannot read scene document " + filePath + ": " + ex.Message, ex);
        }

        return Parse(text, filePath);
    }

    public string ToJson() => JsonSerializer.Serialize(this, s_json);

    private static string NameFromPath(string path)
    {
        string file = Path.GetFileName(path);
        int dot = file.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 ? file[..dot] : file;
    }
}

[JsonSerializable(typeof(SceneDocument))]
[JsonSerializable(typeof(ObjectNode))]
internal sealed partial class SceneJsonContext : JsonSerializerContext
{
}
