namespace Engine.Hosting;

/// <summary>
/// Marks a non-public field that scene documents may set and that copies carry. Public instance fields are
/// always included; fields marked <see cref="NonSerializedAttribute"/> never are.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
}
