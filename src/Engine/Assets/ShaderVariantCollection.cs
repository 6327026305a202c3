using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// Shader variants to warm a few at a time between frames. Warming a variant means handing it to
/// <see cref="Warmer"/> (the render backend's compile step); headless there is nothing to do.
/// </summary>
public sealed class ShaderVariantCollection
{
    private const int FormatVersion = 1;
    private static readonly JsonSerializerOptions s_json = new(JsonSerializerDefaults.Web);
    private readonly ShaderVariant[] _variants;

    public ShaderVariantCollection(IEnumerable<ShaderVariant> variants)
    {
        ArgumentNullException.ThrowIfNull(variants);
        _variants = variants.ToArray();
    }

    public IReadOnlyList<ShaderVariant> Variants => _variants;

    public int VariantCount => _variants.Length;

    public int WarmedVariantCount { get; private set; }

    /// <summary>Called once per variant as it is warmed; when it throws, that variant stays cold and the failure passes on.</summary>
    public Action<ShaderVariant>? Warmer { get; set; }

    /// <summary>Warms at most <paramref name="maxVariants"/> more variants, in order; answers whether all are warm.</summary>
    public bool WarmUp(int maxVariants)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxVariants);
        int end = (int)Math.Min((long)WarmedVariantCount + maxVariants, _variants.Length);
        while (WarmedVariantCount < end)
        {
            Warmer?.Invoke(_variants[WarmedVariantCount]);
            WarmedVariantCount++;
        }
        return WarmedVariantCount == _variants.Length;
    }

    public byte[] ToBytes()
    {
        var document = new CollectionDocument
        {
            Format = FormatVersion,
            Variants = Array.ConvertAll(_variants, v => new VariantDocument { Shader = v.ShaderId, Pass = v.Pass, Keywords = v.Keywords.ToArray() }),
        };
        return JsonSerializer.SerializeToUtf8Bytes(document, s_json);
    }

    /// <exception cref="InvalidDataException">The bytes are not a collection of this format.</exception>
    public static ShaderVariantCollection Parse(ReadOnlySpan<byte> bytes, string source)
    {
        CollectionDocument? document;
        try
        {
            document = JsonSerializer.Deserialize<CollectionDocument>(bytes, s_json);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"Shader-variant collection '{source}' is not valid JSON: {ex.Message}", ex);
        }
        if (document is null || document.Format != FormatVersion || document.Variants is null)
        {
            throw new InvalidDataException($"Shader-variant collection '{source}' has no variants or an unsupported format.");
        }
        var variants = new List<ShaderVariant>(document.Variants.Length);
        foreach (VariantDocument? v in document.Variants)
        {
            if (v is null || string.IsNullOrEmpty(v.Shader) || v.Pass is null || v.Keywords is null || Array.Exists(v.Keywords, k => k is null))
            {
                throw new InvalidDataException($"Shader-variant collection '{source}' has a variant without shader, pass or keywords.");
            }
            variants.Add(new ShaderVariant(v.Shader, v.Pass, v.Keywords));
        }
        return new ShaderVariantCollection(variants);
    }

    private sealed class CollectionDocument
    {
        public int Format { get; set; }

        public VariantDocument?[]? Variants { get; set; }
    }

    private sealed class VariantDocument
    {
        public string? Shader { get; set; }

        public string? Pass { get; set; }

        public string[]? Keywords { get; set; }
    }
}
