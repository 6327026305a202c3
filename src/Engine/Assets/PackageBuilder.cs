/*
 * Sources are gathered in the order of the Add calls and their names are checked at once, but
 * source files are opened only when the package is written. WriteTo then works back to front: it
 * measures the index, leaves room for header and index, streams the data while hashing it, and
 * fills the gap last, because offsets and hashes are known only then.
 */
using System.Security.Cryptography;
using Engine.Storage;

namespace Engine.Assets;

/// <summary>
/// Collects assets and writes them as one package file. Writing goes to a temporary file beside the target that is
/// renamed over it at the end, so a reader never sees half a package.
/// </summary>
public sealed class PackageBuilder
{
    /// <summary>
    /// Lookups in a package are case-sensitive, so a reader must pass exactly this name to
    /// LoadDependencyManifest.
    /// </summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    private readonly List<Source> _sources = [];
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    /// <exception cref="ArgumentException">The name is not a valid package name.</exception>
    public PackageBuilder(string packageName)
    {
        PackageName = PackageNames.Normalize(packageName);
    }

    /// <summary>Lower case.</summary>
    public string PackageName { get; }

    public int Count => _sources.Count;

    /// <summary>Adds a copy of <paramref name="bytes"/>.</summary>
    public PackageBuilder Add(string name, AssetKind kind, ReadOnlySpan<byte> bytes) => AddSource(new Source(name, kind, bytes.ToArray(), null));

    public PackageBuilder AddText(string name, string text) => Add(name, AssetKind.Text, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Adds a file's contents, read when the package is written.</summary>
    public PackageBuilder AddFile(string name, AssetKind kind, string sourcePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(sourcePath);
        return AddSource(new Source(name, kind, null, sourcePath));
    }

    /// <summary>A package holding one dependency manifest resolved from each package's direct dependencies.</summary>
    /// <exception cref="ArgumentException">Unknown dependency or a cycle.</exception>
    public static PackageBuilder ForDependencyManifest(string packageName, IReadOnlyDictionary<string, IReadOnlyList<string>> directDependencies)
    {
        DependencyManifest manifest = DependencyManifest.FromDirectDependencies(directDependencies);
        return new PackageBuilder(packageName).Add(ManifestAssetName, AssetKind.DependencyManifest, manifest.ToBytes());
    }

    /// <summary>Writes under <paramref name="rootFolder"/> at the package's lower-case path; returns that path.</summary>
    public string WriteUnder(string rootFolder)
    {
        string path = PackageNames.GetFilePath(rootFolder, PackageName);
        Write(path);
        return path;
    }

    /// <summary>
    /// Each call reads the file sources afresh, so a second package differs if a source file has
    /// changed in between.
    /// </summary>
    public void Write(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string fullPath = System.IO.Path.GetFullPath(path);
        AtomicFile.Write(fullPath, WriteTo);
    }

    private void WriteTo(FileStream stream)
    {
        // Offset, length and hash have fixed widths in the index, so zeros give the same size as
        // the final values. A five-letter ASCII name takes 2 + 5 + 1 + 8 + 8 + 32 = 56 bytes
        // either way.
        var placeholders = _sources.ConvertAll(s => new PackageEntry(s.Name, s.Kind, 0, 0, new byte[PackageFormat.HashSize]));
        long indexLength = PackageIndex.Write(PackageName, placeholders).Length;
        // AssetPackage.Open rejects a longer index, so such a package could never be opened.
        if (indexLength > PackageFormat.MaxIndexLength)
        {
            throw new InvalidOperationException($"Package '{PackageName}' has too many assets: its index would exceed {PackageFormat.MaxIndexLength} bytes.");
        }
        long dataOffset = PackageFormat.HeaderSize + indexLength;
        stream.Position = dataOffset;

        var entries = new List<PackageEntry>(_sources.Count);
        // Counted from the start of the data section, not of the file: sources of 10, 0 and 5
        // bytes get offsets 0, 10 and 10, and the final value, 15, is the data length.
        long offset = 0;
        byte[] buffer = new byte[1 << 20];
        foreach (Source source in _sources)
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long length = 0;
            if (source.Bytes is not null)
            {
                hash.AppendData(source.Bytes);
                stream.Write(source.Bytes);
                length = source.Bytes.Length;
            }
            else
            {
                using var input = new FileStream(source.FilePath!, FileMode.Open, FileAccess.Read, FileShare.Read);
                int read;
                while ((read = input.Read(buffer)) > 0)
                {
                    hash.AppendData(buffer, 0, read);
                    stream.Write(buffer, 0, read);
                    // Counting the bytes actually copied keeps the stored length in step with the
                    // data and its hash.
                    length += read;
                }
            }
            entries.Add(new PackageEntry(source.Name, source.Kind, offset, length, hash.GetHashAndReset()));
            offset += length;
        }

        byte[] index = PackageIndex.Write(PackageName, entries);
        byte[] header = new byte[PackageFormat.HeaderSize];
        // The header's hash covers the index, so the index must be final before this call.
        PackageFormat.WriteHeader(header, entries.Count, index.Length, offset, index);
        stream.Position = 0;
        stream.Write(header);
        stream.Write(index);
    }

    /// <summary>
    /// The name is recorded only after the other checks pass, so a rejected source leaves the
    /// builder unchanged and its name free. Names that differ only in case do not count as
    /// duplicates.
    /// </summary>
    private PackageBuilder AddSource(Source source)
    {
        PackageNames.ValidateAssetName(source.Name);
        if (!Enum.IsDefined(source.Kind))
        {
            throw new ArgumentOutOfRangeException(nameof(source), source.Kind, "Unknown asset kind.");
        }
        if (!_names.Add(source.Name))
        {
            throw new ArgumentException($"Package '{PackageName}' already has an asset named '{source.Name}'.");
        }
        _sources.Add(source);
        return this;
    }

    /// <summary>
    /// Exactly one of Bytes and FilePath is set. WriteTo chooses by Bytes being null, so an empty
    /// array is still written as an asset of length 0.
    /// </summary>
    private sealed record Source(string Name, AssetKind Kind, byte[]? Bytes, string? FilePath);
}
