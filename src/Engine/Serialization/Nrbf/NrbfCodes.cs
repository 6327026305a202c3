/*
 * Holds the byte values and the core library name of the stored format, and works out which
 * primitive code, if any, a .NET type has. NrbfReadSession takes the library name from here.
 */
namespace Engine.Serialization.Nrbf;

// Record, member-type and primitive codes of the binary object-graph format.
internal static class NrbfCodes
{
    public const byte SerializedStreamHeader = 0;
    public const byte ClassWithId = 1;
    public const byte SystemClassWithMembersAndTypes = 4;
    public const byte ClassWithMembersAndTypes = 5;
    public const byte BinaryObjectString = 6;
    public const byte BinaryArray = 7;
    public const byte MemberPrimitiveTyped = 8;
    public const byte MemberReference = 9;
    public const byte ObjectNull = 10;
    public const byte MessageEnd = 11;
    public const byte BinaryLibrary = 12;
    public const byte ObjectNullMultiple256 = 13;
    public const byte ObjectNullMultiple = 14;
    public const byte ArraySinglePrimitive = 15;
    public const byte ArraySingleObject = 16;
    public const byte ArraySingleString = 17;

    /// <summary>
    /// These codes are numbered apart from the record codes above: 1 is ClassWithId as a record but
    /// a string as a member type, so the two sets must not be mixed.
    /// </summary>
    public const byte TypePrimitive = 0;
    public const byte TypeString = 1;
    public const byte TypeObject = 2;
    public const byte TypeSystemClass = 3;
    public const byte TypeClass = 4;
    public const byte TypeObjectArray = 5;
    public const byte TypeStringArray = 6;
    public const byte TypePrimitiveArray = 7;

    /// <summary>
    /// Stands in as the assembly name when a stored type names none.
    /// </summary>
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    /// <summary>The primitive code of a type, or 0 when it is not stored as a primitive.</summary>
    public static byte PrimitiveCode(Type type)
    {
        // GetTypeCode reports an enum as its underlying type, so without this test an int-based
        // enum would come out as 8, a plain Int32.
        if (type.IsEnum)
        {
            return 0;
        }

        // TimeSpan has no TypeCode of its own and is matched by type in the default arm. Strings
        // also land there and give 0.
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => 1,
            TypeCode.Byte => 2,
            TypeCode.Char => 3,
            TypeCode.Decimal => 5,
            TypeCode.Double => 6,
            TypeCode.Int16 => 7,
            TypeCode.Int32 => 8,
            TypeCode.Int64 => 9,
            TypeCode.SByte => 10,
            TypeCode.Single => 11,
            TypeCode.DateTime => 13,
            TypeCode.UInt16 => 14,
            TypeCode.UInt32 => 15,
            TypeCode.UInt64 => 16,
            _ => type == typeof(TimeSpan) ? (byte)12 : (byte)0,
        };
    }
}
