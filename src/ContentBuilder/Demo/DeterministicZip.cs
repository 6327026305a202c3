using System.IO.Compression;
using Engine.Storage;

namespace ContentBuilder.Demo;

/// <summary>Zip archives whose bytes depend only on their entries: sorted names, one fixed time stamp.</summary>
internal static class DeterministicZip
{
    private static readonly DateTimeOffset s_stamp = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <param name="entries">Entry name (relative, "/" separated) and the file that holds its bytes.</param>
    public static void Write(string path, IEnumerable<(string Name, string File, bool Compress)> entries)
    {
        AtomicFile.Write(path, stream =>
        {
            // Left open: the central directory must be written before the stream reaches the disk.
            using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
            foreach ((string name, string file, bool compress) in entries.OrderBy(e => e.Name, StringComparer.Ordinal))
            {
                ZipArchiveEntry entry = zip.CreateEntry(name, compress ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
                entry.LastWriteTime = s_stamp;
                using Stream target = entry.Open();
                using FileStream source = File.OpenRead(file);
                source.CopyTo(target);
            }
        });
    }
}
