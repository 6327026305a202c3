/*
 * Holds plain data in public fields, and each IConvertible member throws NotImplementedException.
 * Code that passes an instance to Convert, such as Convert.ToInt32(object), reaches these members
 * through the interface and fails with that exception instead of InvalidCastException.
 */
#pragma warning disable CS8981 // the stored type name is lower case

/// <summary>One saved team. It claims the primitive-conversion interface but converts to nothing.</summary>
[Serializable]
public class team : IConvertible
{
    /// <summary>
    /// Both lists start as null, not empty, on a new instance, so a reader has to check before
    /// counting or looping.
    /// </summary>
    public List<ulong>? zhenxing;
    public int pet;
    public int shenqi;
    public List<int>? itemids;

    /// <summary>
    /// Even asking for the type code throws, so code that probes a value's kind before converting
    /// fails here already.
    /// </summary>
    public TypeCode GetTypeCode() => throw new NotImplementedException();

    public bool ToBoolean(IFormatProvider? provider) => throw new NotImplementedException();

    public char ToChar(IFormatProvider? provider) => throw new NotImplementedException();

    public sbyte ToSByte(IFormatProvider? provider) => throw new NotImplementedException();

    public byte ToByte(IFormatProvider? provider) => throw new NotImplementedException();

    public short ToInt16(IFormatProvider? provider) => throw new NotImplementedException();

    public ushort ToUInt16(IFormatProvider? provider) => throw new NotImplementedException();

    public int ToInt32(IFormatProvider? provider) => throw new NotImplementedException();

    public uint ToUInt32(IFormatProvider? provider) => throw new NotImplementedException();

    public long ToInt64(IFormatProvider? provider) => throw new NotImplementedException();

    public ulong ToUInt64(IFormatProvider? provider) => throw new NotImplementedException();

    public float ToSingle(IFormatProvider? provider) => throw new NotImplementedException();

    public double ToDouble(IFormatProvider? provider) => throw new NotImplementedException();

    public decimal ToDecimal(IFormatProvider? provider) => throw new NotImplementedException();

    public DateTime ToDateTime(IFormatProvider? provider) => throw new NotImplementedException();

    /// <summary>
    /// Only the overload with a provider throws; the parameterless ToString() is still the one
    /// inherited from object.
    /// </summary>
    public string ToString(IFormatProvider? provider) => throw new NotImplementedException();

    public object ToType(Type conversionType, IFormatProvider? provider) => throw new NotImplementedException();
}
