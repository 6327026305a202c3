using System.Globalization;

namespace UpdateServer;

/// <summary>One "bytes=" range of a file of known length, resolved to inclusive offsets.</summary>
public readonly record struct ByteRange(long First, long Last)
{
    public long Length => Last - First + 1;

    /// <summary>
    /// Parses a single range. Null when the header should be ignored (absent, not bytes, several
    /// ranges, malformed): the whole file is sent. <paramref name="satisfiable"/> is false when it
    /// parses but lies past the end.
    /// </summary>
    public static ByteRange? Parse(string? header, long fileLength, out bool satisfiable)
    {
        satisfiable = true;
        if (header is null || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(','))
        {
            return null;
        }

        string rangeText = header[6..].Trim();
        int dash = rangeText.IndexOf('-');
        if (dash < 0)
        {
            return null;
        }

        string left = rangeText[..dash].Trim();
        string right = rangeText[(dash + 1)..].Trim();
        if (left.Length == 0)
        {
            if (!TryNumber(right, out long suffix))
            {
                return null;
            }

            if (suffix == 0)
            {
                satisfiable = false;
                return new ByteRange(0, -1);
            }

            long first = Math.Max(0, fileLength - suffix);
            satisfiable = fileLength > 0;
            return new ByteRange(first, fileLength - 1);
        }

        if (!TryNumber(left, out long start))
        {
            return null;
        }

        long last = fileLength - 1;
        if (right.Length > 0)
        {
            if (!TryNumber(right, out long end) || end < start)
            {
                return null;
            }

            last = Math.Min(end, fileLength - 1);
        }

        satisfiable = start < fileLength;
        return new ByteRange(start, last);
    }

    private static bool TryNumber(string text, out long value)
        => long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
