using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Engine.Assets;

/// <summary>
/// Layout of a package file, little-endian:
/// header (64 bytes) = magic (8), format version (u16), flags (u16), entry count (i32), index length (i64),
/// data length (i64), SHA-256 over header bytes 0..31 followed by the index (32);
/// index = package name, then per entry: name, kind (u8), offset in the data (i64), length (i64), SHA-256 (32);
/// strings are a u16 byte count and UTF-8; then the data section, exactly data length bytes to the end of the file.
/// </summary>
internal static class PackageFormat
{
    public const ushort Version = 1;
    public const int HeaderSize = 64;
    public const int HashedHeaderSize = 32;
    public const int HashSize = 32;
    public const int MaxStringBytes = ushort.MaxValue;

    // Reading the index is the only unbounded allocation at open time; a real index is far smaller.
    public const long MaxIndexLength = 64L * 1024 * 1024;

    // The high byte and CR LF / SUB catch files mangled by text-mode transfers.
    public static ReadOnlySpan<byte> Magic => [0x89, (byte)'E', (byte)'P', (byte)'K', 0x0D, 0x0A, 0x1A, 0x0A];

    public static void WriteHeader(Span<byte> header, int entryCount, long indexLength, long dataLength, ReadOnlySpan<byte> index)
    {
        header.Clear();
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.Slice(8), Version);
        BinaryPrimitives.WriteInt32LittleEndian(header.Slice(12), entryCount);
        BinaryPrimitives.WriteInt64LittleEndian(header.Slice(16), indexLength);
        BinaryPrimitives.WriteInt64LittleEndian(header.Slice(24), dataLength);
        ComputeIndexHash(header.Slice(0, HashedHeaderSize), index, header.Slice(HashedHeaderSize, HashSize));
    }

    public static void ComputeIndexHash(ReadOnlySpan<byte> hashedHeader, ReadOnlySpan<byte> index, Span<byte> destination)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(hashedHeader);
        hash.AppendData(index);
        hash.GetHashAndReset(destination);
    }
}
