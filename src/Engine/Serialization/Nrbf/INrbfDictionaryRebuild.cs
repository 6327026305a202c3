namespace Engine.Serialization.Nrbf;

/// <summary>
/// A dictionary type that rebuilds its table from the stored pairs itself, for example to keep what it can
/// of a damaged map. Without it the reader adds every pair and treats a bad pair as damaged data.
/// </summary>
public interface INrbfDictionaryRebuild
{
    /// <param name="storedPairs">The stored pairs in stored order, already converted to the key and value types.</param>
    void Rebuild(IReadOnlyList<KeyValuePair<object?, object?>> storedPairs);
}
