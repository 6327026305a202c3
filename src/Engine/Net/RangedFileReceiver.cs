using System.Globalization;
using System.Security.Cryptography;

namespace Engine.Net;

/// <summary>
/// Writes a ranged download into an open file so that it can resume where the file ends. A 206 whose
/// Content-Range starts at the bytes on disk is appended; one that starts earlier truncates the file
/// there and writes from that byte; a 200 (the server ignored the range) truncates the file and
/// starts it from the answer's first byte. A range that starts past the end of the file or cannot be
/// read, and any other success status, are refused and leave the file as it was. A body that ends short of what its Content-Range
/// states, or an answer with no length at all that ends short of the expected length, is never taken
/// as complete: the request ends as a data-processing error and the bytes stay for the next try. Nothing is
/// written past the expected length: a body that goes on beyond it ends the same way, with the file complete.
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
    private IncrementalHash? _md5;
    private long _hashedBefore;
    private string? _digest;

    /// <param name="file">Open for writing; what it holds is the resource from its first byte on.</param>
    /// <param name="expectedLength">
    /// The resource's full size when known, else -1: it tells a cut unlengthed body from a whole one, and no byte
    /// past it is written (an answer that goes on beyond it fails as a data-processing error).
    /// </param>
    public RangedFileReceiver(FileStream file, long expectedLength = -1)
    {
        ArgumentNullException.ThrowIfNull(file);
        File = file;
        _expectedLength = expectedLength;
    }

    public FileStream File { get; }

    /// <summary>
    /// Hash the file while it is received: the bytes already on disk before the answer's start first, then
    /// every byte written. Set before the request is sent.
    /// </summary>
    public bool HashContent { get; init; }

    /// <summary>
    /// The MD5 of the whole file as it stands after a successful answer, in upper-case hexadecimal; null when
    /// the file was not hashed whole (no <see cref="HashContent"/>, or the request did not succeed).
    /// </summary>
    public string? Md5 => Volatile.Read(ref _digest);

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
        int taken = dataLength;
        lock (File)
        {
            // Nothing past the expected length reaches the disk: an endless body would fill it.
            if (_expectedLength >= 0 && File.Position + dataLength > _expectedLength)
            {
                taken = (int)Math.Max(0, _expectedLength - File.Position);
            }

            File.Write(data, 0, taken);
        }

        // Chunks come one after another on the transfer's thread: hashed in order, outside the lock.
        _md5?.AppendData(data, 0, taken);

        Interlocked.Add(ref _written, taken);
        if (taken < dataLength)
        {
            throw new InvalidDataException($"the answer goes on past the {_expectedLength} bytes expected");
        }

        return true;
    }

    protected internal override void OnResponse(long responseCode, IReadOnlyDictionary<string, string> headers)
    {
        long start;
        lock (File)
        {
            long onDisk = File.Length;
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
        if (HashContent)
        {
            // Outside the lock: the length stays readable meanwhile, and nothing writes before the first chunk.
            _md5?.Dispose();
            _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            _hashedBefore = HashPrefix(_md5, File.Name, start, () => AbortRequested);
        }
    }

    private static long HashPrefix(IncrementalHash md5, string path, long length, Func<bool> aborted)
    {
        if (length == 0)
        {
            return 0;
        }

        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0, FileOptions.SequentialScan);
        byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1024 * 1024);
        try
        {
            long left = length;
            while (left > 0)
            {
                // Disposing the request waits for this call: a large resumed file must not hold the main thread.
                if (aborted())
                {
                    throw new OperationCanceledException("the request was disposed while the bytes on disk were hashed");
                }

                int read = reader.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (read == 0)
                {
                    throw new IOException($"{path} ended after {length - left} of the {length} bytes to hash");
                }

                md5.AppendData(buffer, 0, read);
                left -= read;
            }

            return length;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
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

        if (_md5 is { } md5)
        {
            lock (File)
            {
                if (_hashedBefore + Written == File.Length)
                {
                    Volatile.Write(ref _digest, Convert.ToHexString(md5.GetHashAndReset()));
                }
            }

            md5.Dispose();
            _md5 = null;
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
