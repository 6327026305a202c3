using System.IO.Compression;

namespace Engine.Archives;

/// <summary>One pass of <see cref="ArchiveExtractor.Extract"/>: plan every entry, then write them.</summary>
internal sealed class ExtractionRun(ZipArchive archive, string targetFolder, int[] entryCounter, int[] byteCounter)
{
    private const int BufferSize = 81920;

    private readonly string _root = Path.GetFullPath(targetFolder);
    private long _written;

    public int Run()
    {
        List<(ZipArchiveEntry Entry, string Target, bool IsFolder)> plan = new();
        long total = 0;
        try
        {
            foreach (ZipArchiveEntry entry in archive.Entries)
            {
                if (!EntryPath.TryResolve(_root, entry.FullName, out string target, out bool isFolder))
                {
                    return ExtractStatus.UnsafeEntryName;
                }

                total += entry.Length;
                if (entry.Length < 0 || total >= ArchiveExtractor.SizeLimit)
                {
                    return ExtractStatus.TooLarge;
                }

                plan.Add((entry, target, isFolder));
            }
        }
        catch (InvalidDataException)
        {
            return ExtractStatus.DamagedArchive;
        }

        int done = 0;
        foreach ((ZipArchiveEntry entry, string target, bool isFolder) in plan)
        {
            int status = isFolder ? CreateFolder(target) : WriteEntry(entry, target);
            if (status != ExtractStatus.Success)
            {
                return status;
            }

            Volatile.Write(ref entryCounter[0], ++done);
        }

        return ExtractStatus.Success;
    }

    private static int CreateFolder(string target)
    {
        try
        {
            Directory.CreateDirectory(target);
            return ExtractStatus.Success;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ExtractStatus.WriteFailed;
        }
    }

    private int WriteEntry(ZipArchiveEntry entry, string target)
    {
        Stream input;
        try
        {
            input = entry.Open();
        }
        catch (InvalidDataException)
        {
            return ExtractStatus.DamagedArchive;
        }
        catch (NotSupportedException)
        {
            return ExtractStatus.Unsupported;
        }

        using (input)
        {
            FileStream output;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return ExtractStatus.WriteFailed;
            }

            int status;
            using (output)
            {
                status = Copy(entry, input, output);
            }

            if (status != ExtractStatus.Success)
            {
                // A damaged entry's bytes are not left behind as if they were the file.
                TryDelete(target);
            }

            return status;
        }
    }

    private int Copy(ZipArchiveEntry entry, Stream input, FileStream output)
    {
        byte[] buffer = new byte[BufferSize];
        var crc = new Crc32();
        long entryBytes = 0;
        while (true)
        {
            int read;
            try
            {
                read = input.Read(buffer, 0, buffer.Length);
            }
            catch (InvalidDataException)
            {
                return ExtractStatus.ChecksumMismatch;
            }

            if (read == 0)
            {
                break;
            }

            entryBytes += read;
            if (entryBytes > entry.Length)
            {
                // More bytes than the directory states: the size check above would not hold.
                return ExtractStatus.ChecksumMismatch;
            }

            crc.Append(buffer.AsSpan(0, read));
            try
            {
                output.Write(buffer, 0, read);
            }
            catch (IOException)
            {
                return ExtractStatus.WriteFailed;
            }

            _written += read;
            Volatile.Write(ref byteCounter[0], (int)_written);
        }

        return entryBytes == entry.Length && crc.Value == entry.Crc32 ? ExtractStatus.Success : ExtractStatus.ChecksumMismatch;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The failure status already tells the caller the archive must be extracted again.
        }
    }
}
