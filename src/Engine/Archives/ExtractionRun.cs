using System.IO.Compression;

namespace Engine.Archives;

/// <summary>One pass of <see cref="ArchiveExtractor.Extract"/>: plan every entry, then write them.</summary>
internal sealed class ExtractionRun(ZipArchive archive, string targetFolder, int[] entryCounter, int[] byteCounter, IEnumerable<string>? reserved, FileFlusher? flusher, bool ownsFlusher)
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

        // Never returns with a flush of its own still running: a failed run's files may be deleted or written again at once.
        int status = Write(plan, writer, flusher);
        if (ownsFlusher && !flusher!.Finish() && status == ExtractStatus.Success)
        {
            // The caller would name files in a manifest that a power cut could still lose.
            return ExtractStatus.WriteFailed;
        }

        return status;
    }

    private int Write(List<(ZipArchiveEntry Entry, string Target, bool IsFolder)> plan, EntryWriter writer, FileFlusher? flusher)
    {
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
                    flusher?.Add(target);
                }
            }
            catch (EntryWriteException ex)
            {
                return ex.Status;
            }

            Volatile.Write(ref entryCounter[0], ++done);
            if (flusher?.Failure is not null)
            {
                return ExtractStatus.WriteFailed;
            }
        }

        return ExtractStatus.Success;
    }
}
