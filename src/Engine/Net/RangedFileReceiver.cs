using System.Globalization;

namespace Engine.Net;

/// <summary>
/// Writes a ranged download into an open file so that it can resume where the file ends. A 206 whose
/// Content-Range starts at the bytes on disk is appended; one that starts earlier truncates the file
/// there and writes from that byte; a 200 (the server ignored the range) truncates the file and
/// starts it from the answer's first byte. A range that starts past the end of the file or cannot be
/// read, and any other success status, are refused and leave the file as it was. A body that ends short of what its Content-Range
/// states, or an answer with no length at all that ends short of the expected length, is never taken
/// as complete: the request ends as a data-processing error and the bytes stay for the next try.
/// </summary>
/// <remarks>
/// Chunks are written on the transfer's thread, so the frame loop does not limit a download. Every
/// write and every length read is serialised on the file stream object: whoever else reads the
/// file's length while a download runs uses <see cref="LengthOnDisk(FileStream)"/>. Once the request
/// is disposed, nothing more is written, so the file may be closed right after.
/// </remarks>
public class RangedFileReceiver : DownloadReceiver
{
    private readonly long _expectedLength;
    private long _written;
    private long _answerLength = -1;

    /// <param name="file">Open for writing; what it holds is the resource from its first byte on.</param>
    /// <param name="expectedLength">The resource's full size when known, else -1: it tells a cut unlengthed body from a whole one.</param>
    public RangedFileReceiver(FileStream file, long expectedLength = -1)
    {
        ArgumentNullException.ThrowIfNull(file);
        File = file;
        _expectedLength = expectedLength;
    }

    public FileStream File { get; }

    /// <summary>What the file holds now; safe while chunks are written.</summary>
    public long LengthOnDisk() => LengthOnDisk(File);

    public override bool TakesChunksOffMainThread => true;

    /// <summary>Bytes of the current answer written so far (any thread).</summary>
    public long Written => Interlocked.Read(ref _written);

    /// <summary>Opens (or creates) <paramref name="path"/> for appending: positioned at its end, readable by others.</summary>
    public static FileStream OpenAppend(string path)
    {
        var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
        file.Seek(0, SeekOrigin.End);
        return file;
    }

    /// <summary>The length of <paramref name="file"/>, read under the same lock as the receiver's writes.</summary>
    public static long LengthOnDisk(FileStream file)
    {
        ArgumentNullException.ThrowIfNull(file);
        lock (file)
        {
            return file.Length;
        }
    }

    /// <summary>Writes the chunk where the answer's body belongs. Override to watch chunks; call this to write them.</summary>
    protected internal override bool ReceiveData(byte[] data, int dataLength)
    {
        lock (File)
        {
            File.Write(data, 0, dataLength);
        }

        Interlocked.Add(ref _written, dataLength);
        return true;
    }

    protected internal override void OnResponse(long responseCode, IReadOnlyDictionary<string, string> headers)
    {
        lock (File)
        {
            long onDisk = File.Length;
            long start;
            if (responseCode == 206)
            {
                if (!TryParseContentRange(headers, out start, out long last))
                {
                    throw new InvalidDataException("206 answer without a usable Content-Range");
                }

                if (start > onDisk)
                {
                    throw new InvalidDataException($"answer starts at byte {start}, past the {onDisk} bytes on disk");
                }

                _answerLength = last - start + 1;
            }
            else if (responseCode != 200)
            {
                throw new InvalidDataException($"answer {responseCode} to a ranged request carries neither a range nor the whole resource");
            }
            else
            {
                // The whole resource from its first byte: what is on disk is replaced.
                start = 0;
                _answerLength = headers.ContainsKey("Content-Length") || IsChunked(headers) ? -2 : -1;
            }

            if (start < onDisk)
            {
                File.SetLength(start);
            }

            File.Seek(start, SeekOrigin.Begin);
        }

        Interlocked.Exchange(ref _written, 0);
    }

    protected internal override void OnComplete()
    {
        long written = Written;
        if (_answerLength >= 0 && written < _answerLength)
        {
            throw new InvalidDataException($"body ended after {written} of the {_answerLength} bytes its range states");
        }

        if (_answerLength == -1 && _expectedLength >= 0 && LengthOnDisk() < _expectedLength)
        {
            throw new InvalidDataException($"an answer without a length ended after {written} bytes, short of the {_expectedLength} expected");
        }

        if (_answerLength == -1 && _expectedLength < 0)
        {
            throw new InvalidDataException("an answer without a length cannot be told from a cut one");
        }
    }

    private static bool IsChunked(IReadOnlyDictionary<string, string> headers)
        => headers.TryGetValue("Transfer-Encoding", out string? coding) && coding.Contains("chunked", StringComparison.OrdinalIgnoreCase);

    /// <summary>"bytes first-last/total" (total may be "*").</summary>
    private static bool TryParseContentRange(IReadOnlyDictionary<string, string> headers, out long first, out long last)
    {
        first = last = 0;
        if (!headers.TryGetValue("Content-Range", out string? value) || !value.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        string span = value[6..].Trim();
        int slash = span.IndexOf('/');
        int dash = span.IndexOf('-');
        if (slash < 0 || dash < 0 || dash > slash)
        {
            return false;
        }

        return long.TryParse(span[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out first)
            && long.TryParse(span[(dash + 1)..slash], NumberStyles.None, CultureInfo.InvariantCulture, out last)
            && last >= first;
    }
}
