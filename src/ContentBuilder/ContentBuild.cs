/*
 * Turns the JSON package descriptions found under a source folder into package files. Build first
 * has Read turn each description into a PackageBuilder and a list of direct dependencies, then
 * makes the manifest from the collected lists, and only after that calls WriteUnder on each
 * builder. Read passes every asset path through ResolveSource, which confines it to the source
 * root. JSON and argument errors are rethrown as InvalidDataException, so a caller handles bad
 * content as one exception type.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Assets;

namespace ContentBuilder;

/// <summary>
/// Builds every package described under a source folder, plus the dependency manifest package. Everything is
/// checked before the first file is written, so a bad description leaves the output folder untouched.
/// </summary>
public static class ContentBuild
{
    public const string DescriptionSuffix = ".package.json";

    /// <summary>
    /// Asset kinds must be given by name: a number raises JsonException, which Read rethrows as
    /// InvalidDataException. The Web defaults match member names without regard to case.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new(JsonSerializerDefaults.Web)
    {
        Converters = { new JsonStringEnumConverter<AssetKind>(allowIntegerValues: false) },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Returns the written package paths, the manifest package last.</summary>
    /// <exception cref="InvalidDataException">A description is malformed, names a file outside the source folder, or the dependencies are wrong.</exception>
    public static IReadOnlyList<string> Build(string sourceDir, string outDir, int bigVersion)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bigVersion);
        string root = Path.GetFullPath(sourceDir);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"Source folder '{root}' does not exist.");
        }

        // Big version 76 gives the manifest name "76.1", which no described package may take.
        string manifestName = bigVersion.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".1";
        var builders = new List<PackageBuilder>();
        var dependencies = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        // Directory enumeration order is not guaranteed, so the ordinal sort fixes the order of
        // building and of the returned paths.
        foreach (string file in Directory.GetFiles(root, "*" + DescriptionSuffix, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            (PackageBuilder builder, List<string> direct) = Read(file, root);
            // TryAdd records the direct dependencies and detects a second description of the same
            // package in one step.
            if (builder.PackageName == manifestName || !dependencies.TryAdd(builder.PackageName, direct))
            {
                throw new InvalidDataException($"{file}: package '{builder.PackageName}' is already described or is the manifest's name.");
            }
            builders.Add(builder);
        }

        PackageBuilder manifest;
        try
        {
            // Needs the dependencies of all packages, so it can only run once the loop above has
            // finished.
            manifest = PackageBuilder.ForDependencyManifest(manifestName, dependencies);
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException(ex.Message, ex);
        }

        var written = new List<string>();
        foreach (PackageBuilder builder in builders)
        {
            written.Add(builder.WriteUnder(outDir));
        }
        written.Add(manifest.WriteUnder(outDir));
        return written;
    }

    private static (PackageBuilder Builder, List<string> Dependencies) Read(string file, string root)
    {
        PackageDescription? description;
        try
        {
            description = JsonSerializer.Deserialize<PackageDescription>(File.ReadAllBytes(file), s_json);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{file}: {ex.Message}", ex);
        }
        // A file holding just the JSON literal null deserializes to null without an exception,
        // hence the test on the description itself.
        if (description?.Package is null || description.Assets is null)
        {
            throw new InvalidDataException($"{file}: \"package\" and \"assets\" are required.");
        }

        // Covers the argument checks of the builder and of Normalize, adding the file name to
        // their messages. The InvalidDataExceptions thrown inside are not ArgumentExceptions and
        // pass through unchanged.
        try
        {
            var builder = new PackageBuilder(description.Package);
            string folder = Path.GetDirectoryName(file)!;
            foreach (AssetDescription? asset in description.Assets)
            {
                if (asset?.Name is null || asset.Kind is null || string.IsNullOrEmpty(asset.Source))
                {
                    throw new InvalidDataException($"{file}: every asset needs \"name\", \"kind\" and \"source\".");
                }
                builder.AddFile(asset.Name, asset.Kind.Value, ResolveSource(file, folder, root, asset.Source));
            }
            var direct = new List<string>();
            // A missing list means no dependencies; a null entry reaches Normalize as an empty
            // string.
            foreach (string? dependency in description.Dependencies ?? [])
            {
                direct.Add(PackageNames.Normalize(dependency ?? ""));
            }
            return (builder, direct);
        }
        catch (ArgumentException ex)
        {
            throw new InvalidDataException($"{file}: {ex.Message}", ex);
        }
    }

    // Sources come from the description, so they must stay inside the source folder.
    private static string ResolveSource(string file, string folder, string root, string source)
    {
        // Sources are relative to the description's own folder: "../img/a.png" in
        // ui/x.package.json resolves to img/a.png under the root and is accepted.
        string full = Path.GetFullPath(Path.Combine(folder, source));
        string relative = Path.GetRelativePath(root, full);
        // Comparing with the separator appended lets a file named "..a" pass while "../a" is
        // refused. The last test covers a path on another Windows drive, for which GetRelativePath
        // returns the full path.
        if (Path.IsPathRooted(source) || relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            || Path.IsPathRooted(relative))
        {
            throw new InvalidDataException($"{file}: source '{source}' lies outside the source folder.");
        }
        if (!File.Exists(full))
        {
            throw new InvalidDataException($"{file}: source '{source}' does not exist.");
        }
        return full;
    }
}
