using System.Globalization;

namespace Engine.Diagnostics;

/// <summary>
/// One tab-separated line per frame: the frame, when it began (milliseconds since 1970, UTC, so other processes'
/// clocks line up with it), the scene loaded last, the phase the
/// application last named, the milliseconds spent in update, draw and present, and whether the frame was drawn.
/// Buffered, so writing costs the frame loop next to nothing.
/// </summary>
public sealed class FrameStatsWriter : IDisposable
{
    public const string Header = "frame\tunix_ms\tscene\tphase\tupdate_ms\tdraw_ms\tpresent_ms\tdrawn";

    private readonly TextWriter _writer;
    private bool _disposed;

    public FrameStatsWriter(TextWriter writer)
    {
        _writer = writer ?? throw new ArgumentNullException(nameof(writer));
        _writer.WriteLine(Header);
    }

    /// <exception cref="IOException">The file cannot be created.</exception>
    public static FrameStatsWriter Create(string path) =>
        new(new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false), bufferSize: 1 << 16));

    public int Lines { get; private set; }

    public void Write(long frame, DateTimeOffset at, string scene, string phase, TimeSpan update, TimeSpan draw, TimeSpan present, bool drawn)
    {
        if (_disposed)
        {
            return;
        }

        CultureInfo c = CultureInfo.InvariantCulture;
        _writer.Write(frame.ToString(c));
        _writer.Write('\t');
        _writer.Write(at.ToUnixTimeMilliseconds().ToString(c));
        _writer.Write('\t');
        _writer.Write(Field(scene));
        _writer.Write('\t');
        _writer.Write(Field(phase));
        _writer.Write('\t');
        _writer.Write(update.TotalMilliseconds.ToString("F3", c));
        _writer.Write('\t');
        _writer.Write(draw.TotalMilliseconds.ToString("F3", c));
        _writer.Write('\t');
        _writer.Write(present.TotalMilliseconds.ToString("F3", c));
        _writer.Write('\t');
        _writer.WriteLine(drawn ? '1' : '0');
        Lines++;

        // About once a second at full rate, so a run that is killed keeps nearly all of its lines.
        if (Lines % 60 == 0)
        {
            _writer.Flush();
        }
    }

    public void Flush()
    {
        if (!_disposed)
        {
            _writer.Flush();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _writer.Dispose();
    }

    // A field never breaks the line or the columns.
    private static string Field(string text) =>
        text.Length == 0 ? "-" : text.Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' ');
}
