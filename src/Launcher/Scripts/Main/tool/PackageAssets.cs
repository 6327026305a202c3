using System.Text;
using Engine.Assets;
using Engine.Scenes;

/// <summary>
/// Turns a stored asset into the object its kind stands for: templates and scenes are documents in the scene
/// document form, text stays text, manifests and shader-variant collections are parsed; other kinds come back
/// as their raw bytes.
/// </summary>
public static class PackageAssets
{
    /// <summary>Null when the package holds no asset of that (case-sensitive) name.</summary>
    /// <exception cref="InvalidDataException">The stored bytes are damaged.</exception>
    /// <exception cref="SceneDocumentException">A template or scene is not a valid document.</exception>
    public static object? Load(AssetPackage package, string assetName)
    {
        ArgumentNullException.ThrowIfNull(package);
        ArgumentNullException.ThrowIfNull(assetName);
        return package.GetKind(assetName) switch
        {
            null => null,
            AssetKind.Text => package.LoadText(assetName),
            AssetKind.ObjectTemplate => ObjectTemplate.Parse(ReadText(package, assetName), SourceOf(package, assetName)),
            AssetKind.Scene => LoadScene(package, assetName),
            AssetKind.ShaderVariantCollection => package.LoadShaderVariants(assetName),
            AssetKind.DependencyManifest => package.LoadDependencyManifest(assetName),
            _ => package.LoadAsset(assetName),
        };
    }

    /// <summary>The scene stored under that name, named after it; null when the package has no such scene.</summary>
    public static SceneDocument? LoadScene(AssetPackage package, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(package);
        ArgumentNullException.ThrowIfNull(sceneName);
        if (package.GetKind(sceneName) != AssetKind.Scene)
        {
            return null;
        }

        SceneDocument document = SceneDocument.Parse(ReadText(package, sceneName), SourceOf(package, sceneName));
        document.Name = sceneName;
        return document;
    }

    private static string ReadText(AssetPackage package, string assetName)
    {
        ReadOnlySpan<byte> bytes = package.LoadAsset(assetName)!.Bytes.Span;
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        return Encoding.UTF8.GetString(bytes.StartsWith(bom) ? bytes.Slice(bom.Length) : bytes);
    }

    private static string SourceOf(AssetPackage package, string assetName) => package.Path + ":" + assetName;
}
