using System.Runtime.Serialization;
using Engine.Serialization.Nrbf;

/// <summary>
/// The map type every stored map of teams is read into. A damaged map keeps what its rebuild got to,
/// and the rest of the save file keeps loading.
/// </summary>
[Serializable]
public class OldSaveDataDictionary<TKey, TValue> : Dictionary<TKey, TValue>, INrbfDictionaryRebuild
    where TKey : notnull
{
    public OldSaveDataDictionary()
    {
    }

#pragma warning disable SYSLIB0051 // the runtime's old serialiser builds stored maps through this constructor
    protected OldSaveDataDictionary(SerializationInfo info, StreamingContext context)
        : base(info, context)
    {
    }
#pragma warning restore SYSLIB0051

    public override void OnDeserialization(object? sender)
    {
        try
        {
            base.OnDeserialization(sender);
        }
        catch (Exception ex)
        {
            Util.LogError(Util.Describe(ex));
        }
    }

    void INrbfDictionaryRebuild.Rebuild(IReadOnlyList<KeyValuePair<object?, object?>> storedPairs)
    {
        try
        {
            NrbfStoredPairs.AddTo(this, storedPairs);
        }
        catch (InvalidDataException ex)
        {
            Util.LogError(Util.Describe(ex));
        }
    }
}
