/*
 * Builds NRBF streams one record at a time through chained calls. The constructor writes the
 * header, each record method writes a type byte and then its fields, and ToArray returns the bytes
 * so far. The caller is responsible for matching ids, record order and the closing End.
 */
using System.Text;

namespace Engine.Tests.Serialization;

/// <summary>Hand-built streams for shapes our writer never makes (hostile lengths, cycles, deep chains).</summary>
internal sealed class NrbfBytes
{
    private readonly MemoryStream _buffer = new();
    private readonly BinaryWriter _w;

    public NrbfBytes(int rootId = 1)
    {
        _w = new BinaryWriter(_buffer, Encoding.UTF8);
        // The header record: type 0, root id, header id -1, then version 1.0.
        _w.Write((byte)0);
        _w.Write(rootId);
        _w.Write(-1);
        _w.Write(1);
        _w.Write(0);
    }

    public NrbfBytes Byte(byte b) { _w.Write(b); return this; }

    public NrbfBytes Int(int i) { _w.Write(i); return this; }

    /// <summary>
    /// BinaryWriter puts the byte length before the text in 7-bit groups, which is the string form
    /// NRBF uses.
    /// </summary>
    public NrbfBytes Text(string s) { _w.Write(s); return this; }

    public NrbfBytes Library(int id, string name) => Byte(12).Int(id).Text(name);

    /// <summary>A class record (library 2) with members whose stored type is "object".</summary>
    public NrbfBytes ObjectClass(int id, string typeName, params string[] members)
    {
        Byte(5).Int(id).Text(typeName).Int(members.Length);
        foreach (string m in members)
        {
            Text(m);
        }

        foreach (string _ in members)
        {
            Byte(2);
        }

        // Ends with the library id, so Library must be written with id 2. One value per member
        // follows, in the order of the names.
        return Int(2);
    }

    /// <summary>
    /// Reuses the member layout of the earlier class record whose id is metadataId.
    /// </summary>
    public NrbfBytes ClassWithId(int id, int metadataId) => Byte(1).Int(id).Int(metadataId);

    public NrbfBytes Reference(int id) => Byte(9).Int(id);

    public NrbfBytes Null() => Byte(10);

    public NrbfBytes End() => Byte(11);

    public byte[] ToArray()
    {
        _w.Flush();
        return _buffer.ToArray();
    }
}

public sealed class NrbfNode
{
    public object? next;
}
