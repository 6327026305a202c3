namespace Engine.Assets;

/// <summary>What an entry of an asset package holds. The values are stored in package files: never renumber.</summary>
public enum AssetKind : byte
{
    /// <summary>Raw bytes kept losslessly; also used for binary images such as code modules.</summary>
    Text = 1,
    ObjectTemplate = 2,
    Scene = 3,
    Texture = 4,
    Atlas = 5,
    Font = 6,
    ShaderVariantCollection = 7,
    DependencyManifest = 8,
    Bytes = 9,
}
