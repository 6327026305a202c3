using System.IO.Compression;

namespace Engine.Archives;

/// <summary>One pass of <see cref="ArchiveExtractor.Extract"/>: plan every entry, then write them.</summary>
internal sealed class ExtractionRun(ZipArchive archive, string targetFolder, int[] entryCounter, int[] byteCounter, IEnumerable<string>? reserved)
{
    private const int BufferSize = 256 * 1024;

    public int Run()
    {
        // One buffer for the whole run, however many entries it has.
        using var writer = new EntryWriter(targetFolder, BufferSize, byteCounter, reserved);
        List<(ZipArchiveEntry Entry, string Target, bool IsFolder)> plan = new();
        try
        {
            foreach (ZipArchiveEntry entry in archive.Entries)
            {
                string target = writer.Resolve(entry.FullName, out bool isFolder);
                writer.Admit(entry);
                plan.Add((entry, target, isFolder));
            }
        }
        catch (InvalidDataException)
        {
            return ExtractStatus.DamagedArchive;
        }
        catch (EntryWriteException ex)
        {
            return ex.Status;
        }

        int done = 0;
        foreach ((ZipArchiveEntry entry, string target, bool isFolder) in plan)
        {
            try
            {
                if (isFolder)
                {
                    writer.CreateFolder(target);
                }
                else
                {
                    writer.Write(entry, target);
                    ArchiveExtractor.EntryWritten?.Invoke(target);
                }
            }
            catch (EntryWriteException ex)
            {
                return ex.Status;
            }

            Volatile.Write(ref entryCounter[0], ++done);
        }

        return ExtractStatus.Success;
    }
}
