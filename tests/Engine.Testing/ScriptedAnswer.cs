using System.Globalization;
using System.Text;
using Engine.Net;

namespace Engine.Testing;

/// <summary>
/// One scripted answer: a status line and headers sent <see cref="HeadersAfter"/> seconds after the
/// request, then body steps in order (chunks and waits), then an ending. Build it with the static
/// starters and the chained steps; see <see cref="ScriptedTransport"/> for how it is played.
/// </summary>
public sealed class ScriptedAnswer
{
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly List<Step> _steps = new();

    private ScriptedAnswer(int status, string? reason)
    {
        Status = status;
        Reason = reason ?? DefaultReason(status);
    }

    public enum Ending
    {
        /// <summary>The body ends where the steps end (the connection closes cleanly).</summary>
        Complete,

        /// <summary>Nothing more arrives and nothing ends: only a time-out or an abort stops it.</summary>
        Stall,

        /// <summary>The connection breaks: the next read fails with <see cref="FailureText"/>.</summary>
        Break,
    }

    public int Status { get; }

    public string Reason { get; }

    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    /// <summary>Seconds between the request and its status line (or its connection failure).</summary>
    public double HeadersAfter { get; private set; }

    /// <summary>Set: no answer at all; the connection fails with this text (a refused or unreachable host).</summary>
    public string? ConnectFailure { get; private set; }

    /// <summary>True: the status line never comes.</summary>
    public bool Silent { get; private set; }

    public Ending End { get; private set; }

    public string FailureText { get; private set; } = "Connection reset by peer";

    internal IReadOnlyList<Step> Steps => _steps;

    public string StatusLine => $"HTTP/1.1 {Status} {Reason}".TrimEnd();

    /// <summary>A status line; add headers and body steps.</summary>
    public static ScriptedAnswer WithStatus(int status, string? reason = null) => new(status, reason);

    /// <summary>200 with Content-Length and the whole body in 64 KiB chunks, all at once.</summary>
    public static ScriptedAnswer Ok(byte[] body, int chunkSize = 64 * 1024)
        => WithStatus(200).Header("Content-Length", Number(body.Length)).Body(body, chunkSize);

    public static ScriptedAnswer Text(string text, int status = 200) => status == 200
        ? Ok(Encoding.UTF8.GetBytes(text))
        : WithStatus(status).Header("Content-Length", Number(Encoding.UTF8.GetByteCount(text))).Chunk(Encoding.UTF8.GetBytes(text));

    /// <summary>No connection: the request ends as a connection error with <paramref name="message"/>.</summary>
    public static ScriptedAnswer Refused(string message = "Connection refused") => new(0, string.Empty) { ConnectFailure = message };

    /// <summary>Connected, but the server never answers.</summary>
    public static ScriptedAnswer NoAnswer() => new(0, string.Empty) { Silent = true };

    /// <summary>
    /// What a file server answers for <paramref name="content"/> to a request with this Range
    /// header (null: none): 206 with Content-Range for a single satisfiable range, 416 past the end,
    /// else 200 with the whole file.
    /// </summary>
    public static ScriptedAnswer ForRange(byte[] content, string? range, int chunkSize = 64 * 1024)
    {
        if (range is not null && range.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) && !range.Contains(','))
        {
            string[] ends = range[6..].Split('-');
            if (ends.Length == 2 && long.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out long first))
            {
                long last = content.Length - 1;
                if (ends[1].Length > 0 && long.TryParse(ends[1], NumberStyles.None, CultureInfo.InvariantCulture, out long end))
                {
                    last = Math.Min(last, end);
                }

                if (first >= content.Length)
                {
                    return WithStatus(416).Header("Content-Range", $"bytes */{Number(content.Length)}").Header("Content-Length", "0");
                }

                byte[] part = content.AsSpan((int)first, (int)(last - first + 1)).ToArray();
                return WithStatus(206)
                    .Header("Content-Range", string.Create(CultureInfo.InvariantCulture, $"bytes {first}-{last}/{content.Length}"))
                    .Header("Content-Length", Number(part.Length))
                    .Body(part, chunkSize);
            }
        }

        return Ok(content, chunkSize);
    }

    /// <summary>Adds a header line; the same name twice sends two lines.</summary>
    public ScriptedAnswer Header(string name, string value)
    {
        _headers.Add(new KeyValuePair<string, string>(name, value));
        return this;
    }

    /// <summary>Removes every header line of that name (say, the Content-Length of <see cref="Ok"/>).</summary>
    public ScriptedAnswer WithoutHeader(string name)
    {
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        return this;
    }

    public ScriptedAnswer After(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        HeadersAfter = seconds;
        return this;
    }

    public ScriptedAnswer Chunk(byte[] bytes)
    {
        _steps.Add(new Step(bytes, 0));
        return this;
    }

    /// <summary>Nothing arrives for <paramref name="seconds"/>, then the next step.</summary>
    public ScriptedAnswer Wait(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        _steps.Add(new Step(null, seconds));
        return this;
    }

    /// <summary><paramref name="body"/> in chunks, <paramref name="secondsBetween"/> apart (the first at once).</summary>
    public ScriptedAnswer Body(byte[] body, int chunkSize = 64 * 1024, double secondsBetween = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(chunkSize);
        for (int offset = 0; offset < body.Length; offset += chunkSize)
        {
            if (offset > 0 && secondsBetween > 0)
            {
                Wait(secondsBetween);
            }

            Chunk(body.AsSpan(offset, Math.Min(chunkSize, body.Length - offset)).ToArray());
        }

        return this;
    }

    /// <summary>A body without end: <paramref name="chunkSize"/> zero bytes again and again, as fast as they are read.</summary>
    public ScriptedAnswer Endless(int chunkSize = 64 * 1024)
    {
        _steps.Add(new Step(new byte[chunkSize], 0, Repeat: true));
        return this;
    }

    /// <summary>Keeps the body steps up to <paramref name="bytes"/> body bytes; the ending follows there.</summary>
    public ScriptedAnswer CutAfter(long bytes)
    {
        long kept = 0;
        for (int i = 0; i < _steps.Count; i++)
        {
            if (_steps[i].Bytes is not byte[] chunk)
            {
                continue;
            }

            if (kept + chunk.Length > bytes)
            {
                _steps[i] = new Step(chunk.AsSpan(0, (int)(bytes - kept)).ToArray(), 0);
                _steps.RemoveRange(i + 1, _steps.Count - i - 1);
                break;
            }

            kept += chunk.Length;
        }

        return this;
    }

    public ScriptedAnswer ThenStall()
    {
        End = Ending.Stall;
        return this;
    }

    /// <summary>The connection closes here, whatever length the headers stated.</summary>
    public ScriptedAnswer ThenClose()
    {
        End = Ending.Complete;
        return this;
    }

    public ScriptedAnswer ThenBreak(string message = "Connection reset by peer")
    {
        End = Ending.Break;
        FailureText = message;
        return this;
    }

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static string DefaultReason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        301 => "Moved Permanently",
        302 => "Found",
        304 => "Not Modified",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => string.Empty,
    };

    /// <summary>A chunk (or, with no bytes, a wait of <paramref name="Seconds"/>).</summary>
    internal readonly record struct Step(byte[]? Bytes, double Seconds, bool Repeat = false);
}
