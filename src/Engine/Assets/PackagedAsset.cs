namespace Engine.Assets;

/// <summary>
/// One asset taken out of a package. It owns its bytes, so it outlives the package unless the package is unloaded
/// with <c>unloadTakenAssets</c>, which releases them.
/// </summary>
public sealed class PackagedAsset
{
    private ReadOnlyMemory<byte> _bytes;
    private bool _released;

    public PackagedAsset(string name, AssetKind kind, ReadOnlyMemory<byte> bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Kind = kind;
        _bytes = bytes;
    }

    public string Name { get; }

    public AssetKind Kind { get; }

    /// <summary>False once the package it came from was unloaded together with its taken assets.</summary>
    public bool IsAlive => !_released;

    /// <exception cref="ObjectDisposedException">The package was unloaded with its taken assets.</exception>
    public ReadOnlyMemory<byte> Bytes
    {
        get
        {
            ObjectDisposedException.ThrowIf(_released, this);
            return _bytes;
        }
    }

    internal void Release()
    {
        _released = true;
        _bytes = ReadOnlyMemory<byte>.Empty;
    }
}
