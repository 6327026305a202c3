using System.IO.Compression;

namespace Engine.Testing;

/// <summary>Builds real zip archives in memory.</summary>
public static class ZipFixture
{
    public static byte[] Build(CompressionLevel level, params (string Name, byte[]? Content)[] entries)
    {
        using var buffer = new MemoryStream();
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, byte[]? content) in entries)
            {
                ZipArchiveEntry entry = archive.CreateEntry(name, level);
                if (content is not null)
                {
                    using Stream stream = entry.Open();
                    stream.Write(content);
                }
            }
        }

        return buffer.ToArray();
    }

    public static byte[] Build(params (string Name, byte[]? Content)[] entries) => Build(CompressionLevel.Optimal, entries);

    /// <summary>Offset of the first entry's data: after its local header, name and extra field.</summary>
    public static int FirstDataOffset(byte[] zip)
        => 30 + BitConverter.ToUInt16(zip, 26) + BitConverter.ToUInt16(zip, 28);

    /// <summary>Rewrites the uncompressed size that the central directory states for entry <paramref name="index"/>.</summary>
    public static void PatchStatedSize(byte[] zip, int index, uint size)
    {
        int found = -1;
        for (int i = 0; i + 4 <= zip.Length; i++)
        {
            if (zip[i] == 0x50 && zip[i + 1] == 0x4B && zip[i + 2] == 0x01 && zip[i + 3] == 0x02 && ++found == index)
            {
                BitConverter.TryWriteBytes(zip.AsSpan(i + 24, 4), size);
                return;
            }
        }

        throw new ArgumentOutOfRangeException(nameof(index));
    }

    /// <summary>
    /// Makes entry <paramref name="index"/> state <paramref name="size"/> as its uncompressed size in a zip64 extra
    /// field of the central directory, as archives of entries over 4 GiB do.
    /// </summary>
    public static byte[] WithZip64StatedSize(byte[] zip, int index, long size)
    {
        int found = -1;
        for (int i = 0; i + 4 <= zip.Length; i++)
        {
            if (zip[i] == 0x50 && zip[i + 1] == 0x4B && zip[i + 2] == 0x01 && zip[i + 3] == 0x02 && ++found == index)
            {
                int extraAt = i + 46 + BitConverter.ToUInt16(zip, i + 28) + BitConverter.ToUInt16(zip, i + 30);
                byte[] extra = new byte[12];
                BitConverter.TryWriteBytes(extra.AsSpan(0, 2), (ushort)0x0001);
                BitConverter.TryWriteBytes(extra.AsSpan(2, 2), (ushort)8);
                BitConverter.TryWriteBytes(extra.AsSpan(4, 8), size);
                byte[] patched = [.. zip.AsSpan(0, extraAt), .. extra, .. zip.AsSpan(extraAt)];
                BitConverter.TryWriteBytes(patched.AsSpan(i + 24, 4), uint.MaxValue);
                BitConverter.TryWriteBytes(patched.AsSpan(i + 30, 2), (ushort)(BitConverter.ToUInt16(zip, i + 30) + extra.Length));
                int end = patched.Length - 22;
                BitConverter.TryWriteBytes(patched.AsSpan(end + 12, 4), BitConverter.ToUInt32(patched, end + 12) + (uint)extra.Length);
                return patched;
            }
        }

        throw new ArgumentOutOfRangeException(nameof(index));
    }
}
