using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>
/// For each package, every direct and indirect dependency, dependencies before dependants. Package names are
/// package file names, so they are kept and looked up in lower case.
/// </summary>
public sealed partial class DependencyManifest
{
    private const int FormatVersion = 1;
    private readonly Dictionary<string, string[]> _all;

    private DependencyManifest(Dictionary<string, string[]> all)
    {
        _all = all;
    }

    public IReadOnlyCollection<string> PackageNames => _all.Keys;

    /// <summary>Empty for a package the manifest does not name.</summary>
    public IReadOnlyList<string> GetAllDependencies(string packageName)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        return _all.TryGetValue(packageName.ToLowerInvariant(), out string[]? dependencies) ? dependencies : [];
    }

    /// <summary>Resolves direct dependencies into full ordered lists.</summary>
    /// <exception cref="ArgumentException">A dependency is not described, or the dependencies form a cycle.</exception>
    public static DependencyManifest FromDirectDependencies(IReadOnlyDictionary<string, IReadOnlyList<string>> directDependencies)
    {
        ArgumentNullException.ThrowIfNull(directDependencies);
        return new DependencyManifest(DependencyResolver.Resolve(directDependencies));
    }

    public byte[] ToBytes()
    {
        var sorted = new SortedDictionary<string, string[]>(_all, StringComparer.Ordinal);
        return JsonSerializer.SerializeToUtf8Bytes(new ManifestDocument { Format = FormatVersion, Packages = sorted }, ManifestJson.Default.ManifestDocument);
    }

    /// <exception cref="InvalidDataException">The bytes are not a manifest of this format.</exception>
    public static DependencyManifest Parse(ReadOnlySpan<byte> bytes, string source)
    {
        ManifestDocument? document;
        try
        {
            document = JsonSerializer.Deserialize(bytes, ManifestJson.Default.ManifestDocument);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"Dependency manifest '{source}' is not valid JSON: {ex.Message}", ex);
        }
        if (document is null || document.Format != FormatVersion || document.Packages is null)
        {
            throw new InvalidDataException($"Dependency manifest '{source}' has no packages or an unsupported format.");
        }
        var all = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach ((string name, string[]? dependencies) in document.Packages)
        {
            if (dependencies is null || Array.Exists(dependencies, d => string.IsNullOrEmpty(d)))
            {
                throw new InvalidDataException($"Dependency manifest '{source}' has a bad entry for '{name}'.");
            }
            if (!all.TryAdd(name.ToLowerInvariant(), Array.ConvertAll(dependencies, d => d.ToLowerInvariant())))
            {
                throw new InvalidDataException($"Dependency manifest '{source}' names '{name}' twice.");
            }
        }
        return new DependencyManifest(all);
    }

    private sealed class ManifestDocument
    {
        public int Format { get; set; }

        public IDictionary<string, string[]>? Packages { get; set; }
    }

    // Generated at build time: the start-up reads a manifest before the first frame, with no reflection to warm up.
    [JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
    [JsonSerializable(typeof(ManifestDocument))]
    private sealed partial class ManifestJson : JsonSerializerContext
    {
    }
}
