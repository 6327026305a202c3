using System.Text;

namespace Engine.Assets;

/// <summary>A text asset: bytes kept exactly as stored (binary images too), and their UTF-8 reading on demand.</summary>
public sealed class TextAsset
{
    private readonly PackagedAsset _asset;
    private string? _text;

    public TextAsset(PackagedAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset.Kind != AssetKind.Text)
        {
            throw new ArgumentException($"Asset '{asset.Name}' is {asset.Kind}, not {AssetKind.Text}.", nameof(asset));
        }
        _asset = asset;
    }

    public string Name => _asset.Name;

    public ReadOnlyMemory<byte> Bytes => _asset.Bytes;

    /// <summary>The bytes as UTF-8 without a leading byte-order mark; invalid sequences read as U+FFFD.</summary>
    public string Text => _text ??= Decode(_asset.Bytes.Span);

    private static string Decode(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.StartsWith(bom))
        {
            bytes = bytes.Slice(bom.Length);
        }
        return Encoding.UTF8.GetString(bytes);
    }
}
