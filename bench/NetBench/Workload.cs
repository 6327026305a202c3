/*
 * Creates the benchmark's input files on disk: one file of random bytes, and one zip whose entries
 * mix random and repeated blocks. Both methods seed their own generator with a constant, so
 * repeated runs on one runtime produce the same content. Each fills a single buffer again and
 * again, which keeps memory use flat however much is written.
 */
using System.IO.Compression;

namespace NetBench;

/// <summary>The files every comparison reads: one large file and one archive of many entries.</summary>
internal static class Workload
{
    public static void WriteLargeFile(string path, int megabytes)
    {
        byte[] block = new byte[1 << 20];
        var random = new Random(1);
        using FileStream file = File.Create(path);
        // Each pass writes one whole 1 MiB block, so a count of zero leaves an empty file.
        for (int i = 0; i < megabytes; i++)
        {
            random.NextBytes(block);
            file.Write(block);
        }
    }

    /// <summary>Entries of about half random, half repeated bytes, so inflating does real work.</summary>
    public static long WriteArchive(string path, int entries, int entrySize)
    {
        var random = new Random(2);
        byte[] content = new byte[entrySize];
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        for (int i = 0; i < entries; i++)
        {
            // Blocks of 4096 bytes alternate, starting with random. An entrySize of 10000 gives
            // 4096 random, 4096 repeated and a last random piece of 1808, which Math.Min keeps
            // inside the buffer.
            for (int offset = 0; offset < entrySize; offset += 4096)
            {
                Span<byte> piece = content.AsSpan(offset, Math.Min(4096, entrySize - offset));
                if ((offset / 4096) % 2 == 0)
                {
                    random.NextBytes(piece);
                }
                else
                {
                    piece.Fill((byte)i);
                }
            }

            using Stream stream = archive.CreateEntry($"res/{i / 16:D2}/{i:D3}.bin", CompressionLevel.Optimal).Open();
            // The entry's stream closes at the end of each pass, which matters because an archive
            // in Create mode allows just one open entry at a time.
            stream.Write(content);
        }

        // The cast comes before the multiplication so that totals beyond 2 GiB do not overflow
        // int. The result is the uncompressed size, not the size of the zip.
        return (long)entries * entrySize;
    }
}
