namespace Engine.Serialization.Nrbf;

/// <summary>
/// Writes an object graph as a binary object-graph stream that the runtime's old serialiser can load:
/// records as class records of their fields in declaration order, generic lists and dictionaries in the
/// runtime's own member layout, repeated strings and objects as references.
/// </summary>
public sealed class NrbfGraphWriter
{
    private readonly Func<Type, NrbfTypeName> _naming;

    /// <param name="naming">Gives the stored type and library name of each record type; the writer names
    /// primitives, strings, arrays, generic lists, dictionaries and their comparers itself.</param>
    public NrbfGraphWriter(Func<Type, NrbfTypeName>? naming = null)
    {
        _naming = naming ?? DefaultName;
    }

    public static NrbfTypeName DefaultName(Type type) => new(type.FullName!, type.Assembly.FullName!);

    public void Write(Stream stream, object root)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(root);
        new NrbfWriteSession(_naming).Write(stream, root);
    }

    public byte[] WriteToArray(object root)
    {
        using var buffer = new MemoryStream();
        Write(buffer, root);
        return buffer.ToArray();
    }
}
