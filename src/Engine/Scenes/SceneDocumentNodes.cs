using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Scenes;

/// <summary>One object of a scene document, with its components and children in order.</summary>
public sealed class ObjectNode
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("active")]
    public bool Active { get; set; } = true;

    /// <summary>Local position [x, y, z].</summary>
    [JsonPropertyName("position")]
    public float[]? Position { get; set; }

    /// <summary>Local rotation: [x, y, z] degrees, or a quaternion [x, y, z, w].</summary>
    [JsonPropertyName("rotation")]
    public float[]? Rotation { get; set; }

    [JsonPropertyName("scale")]
    public float[]? Scale { get; set; }

    [JsonPropertyName("components")]
    public List<ComponentNode> Components { get; set; } = new();

    [JsonPropertyName("children")]
    public List<ObjectNode> Children { get; set; } = new();
}

/// <summary>One component: its type name, enabled flag and field values by field name.</summary>
public sealed class ComponentNode
{
    [JsonPropertyName("type")]
    public string Type { get; set; } = string.Empty;

    [JsonPropertyName("enabled")]
    public bool Enabled { get; set; } = true;

    [JsonPropertyName("fields")]
    public Dictionary<string, JsonElement>? Fields { get; set; }
}
