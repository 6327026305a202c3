/*
 * Builds package files on disk for the resource tests. The write methods put assets into a
 * PackageBuilder and call WriteUnder with the chosen root, Cache or Packaged, and hand back the
 * string it returns, which tests use as the file's path. Both roots are read from Util once, at
 * construction, so whatever sets those paths has to run first.
 */
using System.Text;
using Engine.Assets;

namespace Launcher.Tests.Resources;

/// <summary>Writes real package files into the cache folder and the installed application's folder.</summary>
public sealed class PackageFolders
{
    public string Cache { get; } = Util.DataPath;

    public string Packaged { get; } = Util.StreamingAssets();

    /// <summary>
    /// Two header lines, column names and then column types, come before the rows, and each row
    /// gains a line end.
    /// </summary>
    public static string Table(params string[] rows) =>
        "id\tzh\tzht\ten\tja\tko\tfr\tde\n" + "int\tstring\tstring\tstring\tstring\tstring\tstring\tstring\n"
        + string.Concat(rows.Select(r => r + "\n"));

    public string WriteText(string root, string package, string asset, string text) =>
        new PackageBuilder(package).AddText(asset, text).WriteUnder(root);

    public string Write(string root, string package, params (string Name, AssetKind Kind, string Text)[] assets)
    {
        var builder = new PackageBuilder(package);
        foreach ((string name, AssetKind kind, string text) in assets)
        {
            builder.Add(name, kind, Encoding.UTF8.GetBytes(text));
        }

        return builder.WriteUnder(root);
    }

    /// <summary>The manifest package "&lt;big&gt;.1" from each package's direct dependencies.</summary>
    public string WriteManifest(string root, int bigVersion, params (string Package, string[] Dependencies)[] packages) =>
        new PackageBuilder(bigVersion + ".1")
            .Add(PackageBuilder.ManifestAssetName, AssetKind.DependencyManifest, Manifest(packages).ToBytes())
            .WriteUnder(root);

    public static DependencyManifest Manifest(params (string Package, string[] Dependencies)[] packages)
    {
        var direct = new Dictionary<string, IReadOnlyList<string>>();
        foreach ((string package, string[] dependencies) in packages)
        {
            direct[package] = dependencies;
            foreach (string d in dependencies)
            {
                // A dependency without an entry gets an empty one, and a later tuple for it
                // replaces that through the indexer. With ui/wait needing atlas/common and
                // atlas/common needing font/main, only font/main stays empty.
                direct.TryAdd(d, []);
            }
        }

        return DependencyManifest.FromDirectDependencies(direct);
    }

    /// <summary>Cuts the last byte off, so the file no longer matches its header.</summary>
    public static void Damage(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        // The file needs at least one byte, or the range throws.
        File.WriteAllBytes(path, bytes[..^1]);
    }
}
