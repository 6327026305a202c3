using System.Text.Json;
using Engine.Scenes;

namespace Launcher.Boot;

/// <summary>
/// Changes to the shipped scene document before it is built, each named by an object path ("main/GUI/...") and a
/// component type, so a caller that departs from the shipped scene says where and how. A path or component
/// that is not there throws: an override never quietly stops applying when the scene changes.
/// </summary>
public static class SceneOverrides
{
    /// <summary>The object node at <paramref name="path"/>.</summary>
    public static ObjectNode Node(SceneDocument document, string path)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(path);
        string[] names = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        List<ObjectNode> level = document.Objects;
        ObjectNode? node = null;
        foreach (string name in names)
        {
            node = level.FirstOrDefault(n => n.Name == name)
                ?? throw new ArgumentException("the scene '" + document.Name + "' has no object " + path, nameof(path));
            level = node.Children;
        }

        return node ?? throw new ArgumentException("an empty object path", nameof(path));
    }

    /// <summary>The component node of <paramref name="type"/> on the object at <paramref name="path"/>.</summary>
    public static ComponentNode Component(SceneDocument document, string path, string type) =>
        Node(document, path).Components.FirstOrDefault(c => c.Type == type)
            ?? throw new ArgumentException("the object " + path + " of the scene '" + document.Name + "' has no " + type, nameof(type));

    /// <summary>Builds the component disabled: it wakes, but does not start or run frames.</summary>
    public static void Disable(SceneDocument document, string path, string type) => Component(document, path, type).Enabled = false;

    /// <summary>Builds the object active or inactive.</summary>
    public static void SetActive(SceneDocument document, string path, bool active) => Node(document, path).Active = active;

    /// <summary>Sets one field of a component to a JSON value as the document would state it ("76", "\"TAPTAP\"").</summary>
    public static void SetField(SceneDocument document, string path, string type, string field, string json)
    {
        ComponentNode component = Component(document, path, type);
        component.Fields ??= new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        using JsonDocument value = JsonDocument.Parse(json);
        component.Fields[field] = value.RootElement.Clone();
    }

    /// <summary>Leaves the component of <paramref name="type"/> out of the object at <paramref name="path"/>.</summary>
    public static void Remove(SceneDocument document, string path, string type) => Node(document, path).Components.Remove(Component(document, path, type));

    /// <summary>Adds a component of <paramref name="type"/> (registered with the host) to the object at <paramref name="path"/>.</summary>
    public static void Add(SceneDocument document, string path, string type) => Node(document, path).Components.Add(new ComponentNode { Type = type });
}
