namespace Engine.Assets;

/// <summary>One index row: where an asset's bytes lie in the data section and what they must hash to.</summary>
internal sealed record PackageEntry(string Name, AssetKind Kind, long Offset, long Length, byte[] Sha256);
