using System.Globalization;
using Engine.Net;

/// <summary>
/// Appends each received chunk of a ranged answer to an open file. Only an answer that continues the
/// file is appended: a 206 whose Content-Range starts at the bytes on disk. A 200 is the whole file
/// again, so the file restarts at byte 0; a 206 that starts anywhere else is refused (after emptying
/// the file), so the next request asks for the whole file.
/// </summary>
public class DownloadHandlerFileRange : DownloadReceiver
{
    private readonly FileStream fs;

    public DownloadHandlerFileRange(FileStream fs, long totalLength)
    {
        ArgumentNullException.ThrowIfNull(fs);
        this.fs = fs;
    }

    protected override void OnResponse(long responseCode, IReadOnlyDictionary<string, string> headers)
    {
        long onDisk = fs.Length;
        long start = responseCode == 206 ? RangeStart(headers) : 0;
        if (start == onDisk)
        {
            fs.Position = onDisk;
            return;
        }

        fs.SetLength(0);
        fs.Position = 0;
        if (start != 0)
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                $"the answer starts at byte {start}, the file had {onDisk}; the file starts again from byte 0"));
        }
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        fs.Write(data, 0, dataLength);
        return true;
    }

    // "bytes 1000-4999/5000"; anything unreadable counts as no known start.
    private static long RangeStart(IReadOnlyDictionary<string, string> headers)
    {
        if (!headers.TryGetValue("Content-Range", out string? value))
        {
            return -1;
        }

        string text = value.Trim();
        if (!text.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
        {
            return -1;
        }

        int dash = text.IndexOf('-', 6);
        return dash > 6 && long.TryParse(text.AsSpan(6, dash - 6), NumberStyles.None, CultureInfo.InvariantCulture, out long first)
            ? first
            : -1;
    }
}
