/*
 * Turns name and content pairs into the bytes of a zip archive, adding one entry per pair in the
 * order given.
 */
using System.IO.Compression;
using System.Text;

namespace Launcher.Tests.Unzip;

/// <summary>Real zip archives built in memory; a null content makes the name a directory entry.</summary>
internal static class ZipBytes
{
    public static byte[] Of(params (string Name, string? Content)[] entries)
    {
        using var stream = new MemoryStream();
        using (var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, string? content) in entries)
            {
                ZipArchiveEntry entry = archive.CreateEntry(name, CompressionLevel.Optimal);
                // Without a write the entry stays empty; its name must already end in a slash to
                // read as a folder, since none is added here.
                if (content is not null)
                {
                    using Stream s = entry.Open();
                    s.Write(Encoding.UTF8.GetBytes(content));
                }
            }
        }
        // Disposing the archive writes the central directory, so the bytes are taken only after
        // its block has ended.
        return stream.ToArray();
    }
}
