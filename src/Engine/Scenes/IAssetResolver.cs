namespace Engine.Scenes;

/// <summary>Turns an asset reference in a scene document into the asset object (atlas, font, text asset).</summary>
public interface IAssetResolver
{
    /// <summary>The asset, or null when it is missing (the field stays null and a warning is logged).</summary>
    object? Resolve(string reference, Type expectedType);
}
