/*
 * Turns a package's name and entry list into one byte block and back. Each name is a two-byte
 * little-endian length followed by its UTF-8 bytes; each entry adds a kind byte, a 64-bit offset,
 * a 64-bit length and a hash. The block holds no entry count, so Read must be given it. Read moves
 * one position through the block by way of Take, which checks bounds, and a failed check leaves as
 * the exception built by Damaged.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Assets;

/// <summary>Encodes and decodes the index section; decoding trusts nothing, since a damaged file must fail to open.</summary>
internal static class PackageIndex
{
    /// <summary>
    /// Throws on text it cannot convert instead of substituting U+FFFD, so a name either survives
    /// the round trip unchanged or is refused.
    /// </summary>
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static byte[] Write(string packageName, IReadOnlyList<PackageEntry> entries)
    {
        using var buffer = new MemoryStream();
        WriteString(buffer, packageName);
        Span<byte> fixedPart = stackalloc byte[1 + 8 + 8];
        foreach (PackageEntry entry in entries)
        {
            WriteString(buffer, entry.Name);
            fixedPart[0] = (byte)entry.Kind;
            BinaryPrimitives.WriteInt64LittleEndian(fixedPart.Slice(1), entry.Offset);
            BinaryPrimitives.WriteInt64LittleEndian(fixedPart.Slice(9), entry.Length);
            buffer.Write(fixedPart);
            // Carries no length prefix: it must be exactly PackageFormat.HashSize bytes, or Read
            // would misplace every field after it.
            buffer.Write(entry.Sha256);
        }
        return buffer.ToArray();
    }

    public static (string PackageName, List<PackageEntry> Entries) Read(ReadOnlySpan<byte> index, int entryCount, long dataLength, string path)
    {
        int position = 0;
        string packageName = ReadString(index, ref position, path);
        // Caps only the first allocation; a huge count then runs out of bytes in Take before it
        // can claim much memory.
        var entries = new List<PackageEntry>(Math.Min(entryCount, 4096));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < entryCount; i++)
        {
            string name = ReadString(index, ref position, path);
            ReadOnlySpan<byte> fixedPart = Take(index, ref position, 1 + 8 + 8 + PackageFormat.HashSize, path);
            var kind = (AssetKind)fixedPart[0];
            long offset = BinaryPrimitives.ReadInt64LittleEndian(fixedPart.Slice(1));
            long length = BinaryPrimitives.ReadInt64LittleEndian(fixedPart.Slice(9));
            if (!Enum.IsDefined(kind))
            {
                throw Damaged(path, $"entry '{name}' has unknown kind {fixedPart[0]}");
            }
            // Subtracting avoids the overflow that offset + length could hit. With 100 data bytes
            // and length 40, offset 60 passes and 61 fails; a length above 100 makes the limit
            // negative, so no offset passes.
            if (offset < 0 || length < 0 || offset > dataLength - length)
            {
                throw Damaged(path, $"entry '{name}' lies outside the data section");
            }
            if (name.Length == 0 || !seen.Add(name))
            {
                throw Damaged(path, $"entry name '{name}' is empty or repeated");
            }
            entries.Add(new PackageEntry(name, kind, offset, length, fixedPart.Slice(17).ToArray()));
        }
        // A count that is too small shows up here as leftover bytes; one that is too large has
        // already failed in Take.
        if (position != index.Length)
        {
            throw Damaged(path, "the index has trailing bytes");
        }
        return (packageName, entries);
    }

    public static InvalidDataException Damaged(string path, string detail) =>
        new($"Asset package '{path}' is damaged: {detail}.");

    private static void WriteString(Stream buffer, string value)
    {
        byte[] bytes = s_strictUtf8.GetBytes(value);
        if (bytes.Length > PackageFormat.MaxStringBytes)
        {
            throw new ArgumentException($"Name '{value[..40]}...' is longer than {PackageFormat.MaxStringBytes} UTF-8 bytes.");
        }
        Span<byte> length = stackalloc byte[2];
        // The cast keeps the value only while PackageFormat.MaxStringBytes is at most 65,535.
        BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)bytes.Length);
        buffer.Write(length);
        buffer.Write(bytes);
    }

    private static string ReadString(ReadOnlySpan<byte> index, ref int position, string path)
    {
        int length = BinaryPrimitives.ReadUInt16LittleEndian(Take(index, ref position, 2, path));
        ReadOnlySpan<byte> bytes = Take(index, ref position, length, path);
        try
        {
            return s_strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw Damaged(path, "a name in the index is not valid UTF-8");
        }
    }

    private static ReadOnlySpan<byte> Take(ReadOnlySpan<byte> index, ref int position, int count, string path)
    {
        // Position never passes the end, so the subtraction cannot go negative; a zero count at
        // the very end yields an empty slice.
        if (count > index.Length - position)
        {
            throw Damaged(path, "the index ends early");
        }
        ReadOnlySpan<byte> slice = index.Slice(position, count);
        position += count;
        return slice;
    }
}
