using System.Collections;

namespace Engine.Serialization.Nrbf;

public static class NrbfStoredPairs
{
    /// <summary>Adds the pairs in order; stops at the first null or repeated key.</summary>
    /// <exception cref="InvalidDataException">A key is null or repeated; the pairs before it stay added.</exception>
    public static void AddTo(IDictionary target, IReadOnlyList<KeyValuePair<object?, object?>> storedPairs)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(storedPairs);
        for (int i = 0; i < storedPairs.Count; i++)
        {
            object? key = storedPairs[i].Key;
            if (key is null)
            {
                throw new InvalidDataException($"Stored pair {i} of the dictionary has a null key.");
            }

            if (target.Contains(key))
            {
                throw new InvalidDataException($"Stored pair {i} of the dictionary repeats the key {key}.");
            }

            target.Add(key, storedPairs[i].Value);
        }
    }
}
