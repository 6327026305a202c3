using System.Text.Json;
using Engine.Hosting;

namespace Engine.Scenes;

/// <summary>One object tree in the scene document form; each <see cref="Instantiate(Transform?)"/> builds a fresh copy.</summary>
public sealed class ObjectTemplate
{
    public ObjectTemplate(ObjectNode root, string sourcePath = "(memory)")
    {
        ArgumentNullException.ThrowIfNull(root);
        Root = root;
        SourcePath = sourcePath;
    }

    public ObjectNode Root { get; }

    public string SourcePath { get; }

    public string Name => Root.Name;

    public static ObjectTemplate Parse(string json, string sourcePath)
    {
        ArgumentNullException.ThrowIfNull(json);
        ObjectNode? node;
        try
        {
            node = JsonSerializer.Deserialize<ObjectNode>(json, SceneDocument.s_json);
        }
        catch (JsonException ex)
        {
            throw new SceneDocumentException(sourcePath, null, null, "not an object template: " + ex.Message, ex);
        }

        return new ObjectTemplate(node ?? throw new SceneDocumentException(sourcePath, null, null, "the document is null"), sourcePath);
    }

    public static ObjectTemplate Load(string filePath) => Parse(File.ReadAllText(filePath), filePath);

    public string ToJson() => JsonSerializer.Serialize(Root, SceneDocument.s_json);

    /// <summary>Builds the tree under <paramref name="parent"/> (or as a root of the active scene) and wakes it like a new object.</summary>
    public SceneObject Instantiate(Transform? parent = null) => Instantiate(parent?.Object.Host ?? EngineHost.Current, parent);

    public SceneObject Instantiate(EngineHost host, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Scenes.Instantiate(this, parent);
    }
}
