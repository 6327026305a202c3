using Engine.Archives;

namespace StepHost;

/// <summary>
/// Where the parent will kill this process: the thread that reaches the point stops there for good and
/// "KILLPOINT ..." goes to standard output, so the kill lands at that point and at no other, whatever
/// the machine's load. Points:
///   file:PATH:BYTES   the file PATH (under the data folder) holds at least BYTES; checked once a frame
///                     (the parent's server stalls the file there, so its length stays put)
///   entry:PATH        the extractor has just written the file PATH (relative to the cache folder)
///   probe:TEXT        a step passes its named point TEXT ("extracted p5.zip", "manifest written 76.2.4")
/// A point reached on a worker is announced after the main thread has run a few more frames: whatever
/// the main thread would do meanwhile (a commit that does not wait for the worker) has then been done.
/// </summary>
internal sealed class KillPoint
{
    private const int FramesBeforeAnnouncing = 30;

    private readonly string _kind;
    private readonly string _what;
    private readonly long _bytes;
    private readonly string _dataFolder;
    private readonly Action<string> _announce;
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private int _reached;
    private volatile string? _pending;
    private int _framesLeft = FramesBeforeAnnouncing;

    private KillPoint(string text, string dataFolder, Action<string> announce)
    {
        string[] parts = text.Split(':', 3);
        _kind = parts[0];
        _what = parts.Length > 1 ? parts[1] : throw new ArgumentException("kill point without a target: " + text);
        if (_kind == "file")
        {
            _bytes = parts.Length == 3 ? long.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture) : 1;
        }
        else if (_kind is "entry" or "probe")
        {
            _what = text[(_kind.Length + 1)..];
        }
        else
        {
            throw new ArgumentException("unknown kill point: " + text);
        }

        _dataFolder = dataFolder;
        _announce = announce;
    }

    /// <summary>Arms the point; null when there is none.</summary>
    public static KillPoint? Arm(string? text, string dataFolder, Action<string> announce)
    {
        if (text is null)
        {
            return null;
        }

        var point = new KillPoint(text, dataFolder, announce);
        if (point._kind == "entry")
        {
            string suffix = "/" + point._what;
            ArchiveExtractor.EntryWritten = target =>
            {
                if (target.Replace('\\', '/').EndsWith(suffix, StringComparison.Ordinal))
                {
                    point.Stop("entry " + point._what);
                }
            };
        }
        else if (point._kind == "probe")
        {
            Action<string>? earlier = StepProbe.Reached;
            StepProbe.Reached = name =>
            {
                earlier?.Invoke(name);
                if (name == point._what)
                {
                    point.Stop("probe " + name);
                }
            };
        }

        return point;
    }

    /// <summary>Once a frame on the main thread.</summary>
    public void Frame()
    {
        if (_kind == "file")
        {
            var file = new FileInfo(Path.Combine(_dataFolder, _what));
            if (file.Exists && file.Length >= _bytes)
            {
                Stop("file " + _what + " " + file.Length);
            }

            return;
        }

        if (_pending is string pending && --_framesLeft == 0)
        {
            _announce(pending);
        }
    }

    private void Stop(string what)
    {
        if (Interlocked.Exchange(ref _reached, 1) != 0)
        {
            return;
        }

        if (Environment.CurrentManagedThreadId == _mainThread)
        {
            _announce(what);
        }
        else
        {
            _pending = what;
        }

        // Until the parent's kill: nothing after this point may run on this thread.
        new ManualResetEventSlim().Wait();
    }
}
