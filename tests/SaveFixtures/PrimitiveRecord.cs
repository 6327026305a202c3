/*
 * Gathers simple values, a boxed value, arrays with nulls and a link to its own type, for
 * OldSerialiserTests to pass through the project's writer and BinaryFormatter.
 */
namespace SaveFixtures;

[Serializable]
public sealed class PrimitiveRecord
{
    public bool flag;
    public byte b;
    public sbyte sb;
    public char letter;
    public short s;
    public ushort us;
    public int i;
    public uint ui;
    public long l;
    public ulong ul;
    public float f;
    public double d;
    public decimal money;
    public DateTime when;
    public TimeSpan span;
    public string? text;
    public object? boxed;
    public int[]? numbers;
    public string?[]? words;
    public object?[]? mixed;
    public PrimitiveRecord? next;
}
