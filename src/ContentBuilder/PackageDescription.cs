using Engine.Assets;

namespace ContentBuilder;

/// <summary>One <c>*.package.json</c>: a package path, its assets and the packages it needs directly.</summary>
public sealed class PackageDescription
{
    public string? Package { get; set; }

    public List<AssetDescription?>? Assets { get; set; }

    public List<string?>? Dependencies { get; set; }
}

/// <summary>One asset: its name inside the package (case kept), its kind and its file, relative to the description.</summary>
public sealed class AssetDescription
{
    public string? Name { get; set; }

    public AssetKind? Kind { get; set; }

    public string? Source { get; set; }
}
