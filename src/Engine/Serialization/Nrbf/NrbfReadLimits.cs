namespace Engine.Serialization.Nrbf;

/// <summary>Bounds that keep a hostile or damaged stream from costing unbounded memory or stack.</summary>
public sealed record NrbfReadLimits
{
    public static NrbfReadLimits Default { get; } = new();

    /// <summary>Largest stream accepted, in bytes.</summary>
    public long MaxStreamBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>Deepest nesting of records below the root.</summary>
    public int MaxDepth { get; init; } = 64;

    /// <summary>Total array elements (list capacities included) that one read may allocate.</summary>
    public long MaxElements { get; init; } = 4_000_000;
}
