using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Engine.Assets;

/// <summary>
/// An open package file. Opening reads only the header and the index; each load reads only its own entry and
/// checks it against the index's SHA-256. The file stays open (shared for reading and deletion, so an update can
/// replace it) until <see cref="Unload"/>. Loads from several threads are serialised on the file.
/// </summary>
public sealed class AssetPackage : IDisposable
{
    private readonly object _gate = new();
    private readonly Stream _stream;
    private readonly bool _leaveOpen;
    private readonly long _dataOffset;
    private readonly Dictionary<string, PackageEntry> _byName;
    private readonly List<WeakReference<PackagedAsset>> _taken = [];
    private bool _loaded = true;

    private AssetPackage(Stream stream, bool leaveOpen, string path, string name, long dataOffset, List<PackageEntry> entries)
    {
        _stream = stream;
        _leaveOpen = leaveOpen;
        Path = path;
        Name = name;
        _dataOffset = dataOffset;
        _byName = entries.ToDictionary(e => e.Name, StringComparer.Ordinal);
        Names = entries.ConvertAll(e => e.Name).AsReadOnly();
    }

    /// <summary>The path it was opened from.</summary>
    public string Path { get; }

    /// <summary>The package name written when it was built (its lower-case package path).</summary>
    public string Name { get; }

    /// <summary>Asset names in stored order.</summary>
    public IReadOnlyList<string> Names { get; }

    public bool IsLoaded => _loaded;

    /// <summary>
    /// Opens a package file. Null when the file is absent or cannot be opened (missing, a folder, no access, locked);
    /// throws <see cref="InvalidDataException"/> naming the path when it is damaged or truncated. Callers treat both
    /// as a failure to open.
    /// </summary>
    public static AssetPackage? Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FileStream stream;
        try
        {
            // No buffer: each read goes to the file, so nothing beyond the header, index and asked-for entry is read.
            stream = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.Open,
                Access = FileAccess.Read,
                Share = FileShare.Read | FileShare.Delete,
                BufferSize = 0,
                Options = FileOptions.RandomAccess,
            });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        try
        {
            return Open(stream, path, leaveOpen: false);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Opens a package held in a readable, seekable stream; <paramref name="path"/> names it in errors.</summary>
    /// <exception cref="InvalidDataException">The package is damaged or truncated.</exception>
    public static AssetPackage Open(Stream stream, string path, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(path);
        if (!stream.CanRead || !stream.CanSeek)
        {
            throw new ArgumentException("The stream must be readable and seekable.", nameof(stream));
        }
        long fileLength = stream.Length;
        if (fileLength < PackageFormat.HeaderSize)
        {
            throw PackageIndex.Damaged(path, "shorter than a package header");
        }
        Span<byte> header = stackalloc byte[PackageFormat.HeaderSize];
        stream.Position = 0;
        stream.ReadExactly(header);
        if (!header.Slice(0, PackageFormat.Magic.Length).SequenceEqual(PackageFormat.Magic))
        {
            throw PackageIndex.Damaged(path, "not an asset package (bad magic)");
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header.Slice(8));
        if (version != PackageFormat.Version)
        {
            throw PackageIndex.Damaged(path, $"format version {version} is not supported");
        }
        int entryCount = BinaryPrimitives.ReadInt32LittleEndian(header.Slice(12));
        long indexLength = BinaryPrimitives.ReadInt64LittleEndian(header.Slice(16));
        long dataLength = BinaryPrimitives.ReadInt64LittleEndian(header.Slice(24));
        if (entryCount < 0 || indexLength < 0 || indexLength > PackageFormat.MaxIndexLength || dataLength < 0
            || indexLength > fileLength - PackageFormat.HeaderSize)
        {
            throw PackageIndex.Damaged(path, "header sizes are out of range");
        }
        long dataOffset = PackageFormat.HeaderSize + indexLength;
        if (fileLength != dataOffset + dataLength)
        {
            throw PackageIndex.Damaged(path, $"length is {fileLength} bytes, the header says {dataOffset + dataLength}");
        }

        byte[] index = new byte[indexLength];
        stream.ReadExactly(index);
        Span<byte> actualHash = stackalloc byte[PackageFormat.HashSize];
        PackageFormat.ComputeIndexHash(header.Slice(0, PackageFormat.HashedHeaderSize), index, actualHash);
        if (!actualHash.SequenceEqual(header.Slice(PackageFormat.HashedHeaderSize, PackageFormat.HashSize)))
        {
            throw PackageIndex.Damaged(path, "header or index does not match its hash");
        }
        (string name, List<PackageEntry> entries) = PackageIndex.Read(index, entryCount, dataLength, path);
        return new AssetPackage(stream, leaveOpen, path, name, dataOffset, entries);
    }

    /// <summary>Case-sensitive.</summary>
    public bool Contains(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _byName.ContainsKey(name);
    }

    /// <summary>The kind stored for <paramref name="name"/>, without reading the asset; null when absent.</summary>
    public AssetKind? GetKind(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _byName.TryGetValue(name, out PackageEntry? entry) ? entry.Kind : null;
    }

    /// <summary>Reads one asset (case-sensitive name); null when the package has no such asset.</summary>
    /// <exception cref="InvalidDataException">The entry's bytes do not match the index (damaged or shortened file).</exception>
    /// <exception cref="InvalidOperationException">The package was unloaded.</exception>
    public PackagedAsset? LoadAsset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        ThrowIfUnloaded();
        if (!_byName.TryGetValue(name, out PackageEntry? entry))
        {
            return null;
        }
        if (entry.Length > Array.MaxLength)
        {
            throw new InvalidDataException($"Asset '{name}' in package '{Path}' is too large to load ({entry.Length} bytes).");
        }
        byte[] bytes = new byte[entry.Length];
        lock (_gate)
        {
            ThrowIfUnloaded();
            try
            {
                _stream.Position = _dataOffset + entry.Offset;
                _stream.ReadExactly(bytes);
            }
            catch (EndOfStreamException ex)
            {
                throw new InvalidDataException($"Asset '{name}' in package '{Path}' is cut short: the file changed after it was opened.", ex);
            }
        }
        if (!SHA256.HashData(bytes).AsSpan().SequenceEqual(entry.Sha256))
        {
            throw new InvalidDataException($"Asset '{name}' in package '{Path}' is damaged: its bytes do not match the index.");
        }
        var asset = new PackagedAsset(entry.Name, entry.Kind, bytes);
        lock (_gate)
        {
            _taken.RemoveAll(w => !w.TryGetTarget(out _));
            _taken.Add(new WeakReference<PackagedAsset>(asset));
        }
        return asset;
    }

    /// <summary>Null when absent.</summary>
    /// <exception cref="InvalidDataException">Damaged, or stored as another kind.</exception>
    public TextAsset? LoadText(string name) =>
        LoadOfKind(name, AssetKind.Text) is { } asset ? new TextAsset(asset) : null;

    /// <inheritdoc cref="LoadText"/>
    public DependencyManifest? LoadDependencyManifest(string name) =>
        LoadOfKind(name, AssetKind.DependencyManifest) is { } asset ? DependencyManifest.Parse(asset.Bytes.Span, $"{Path}:{name}") : null;

    /// <inheritdoc cref="LoadText"/>
    public ShaderVariantCollection? LoadShaderVariants(string name) =>
        LoadOfKind(name, AssetKind.ShaderVariantCollection) is { } asset ? ShaderVariantCollection.Parse(asset.Bytes.Span, $"{Path}:{name}") : null;

    /// <summary>
    /// Closes the file. With <paramref name="unloadTakenAssets"/> false, assets already taken stay usable (they own
    /// their bytes); with true, their bytes are released too. Later loads fail; a second call does nothing.
    /// </summary>
    public void Unload(bool unloadTakenAssets)
    {
        lock (_gate)
        {
            if (unloadTakenAssets)
            {
                foreach (WeakReference<PackagedAsset> reference in _taken)
                {
                    if (reference.TryGetTarget(out PackagedAsset? asset))
                    {
                        asset.Release();
                    }
                }
            }
            _taken.Clear();
            if (!_loaded)
            {
                return;
            }
            _loaded = false;
            if (!_leaveOpen)
            {
                _stream.Dispose();
            }
        }
    }

    /// <summary>Same as <c>Unload(false)</c>.</summary>
    public void Dispose() => Unload(unloadTakenAssets: false);

    private PackagedAsset? LoadOfKind(string name, AssetKind kind)
    {
        ThrowIfUnloaded();
        AssetKind? stored = GetKind(name);
        if (stored is null)
        {
            return null;
        }
        if (stored != kind)
        {
            throw new InvalidDataException($"Asset '{name}' in package '{Path}' is {stored}, not {kind}.");
        }
        return LoadAsset(name);
    }

    private void ThrowIfUnloaded()
    {
        if (!_loaded)
        {
            throw new InvalidOperationException($"Asset package '{Path}' was unloaded.");
        }
    }
}
