using System.IO.Compression;

namespace Engine.Tests.Archives;

/// <summary>Builds real zip archives in memory.</summary>
internal static class ZipFixture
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
}
