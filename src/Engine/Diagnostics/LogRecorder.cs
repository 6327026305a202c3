/*
 * Subscribes on construction and collects entries in a list that is also the lock, since several
 * threads may deliver at once.
 */
namespace Engine.Diagnostics;

/// <summary>Keeps every entry a <see cref="LogStream"/> delivers until disposed; safe from any thread.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly LogStream _stream;
    private readonly List<LogEntry> _entries = new();

    internal LogRecorder(LogStream stream)
    {
        _stream = stream;
        _stream.Received += OnReceived;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                // A copy, so callers can enumerate it without the lock while other threads keep
                // logging.
                return _entries.ToArray();
            }
        }
    }

    public int Count(LogType type) => Entries.Count(e => e.Type == type);

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }

    /// <summary>
    /// Recorded entries stay readable; a delivery already under way may still add one.
    /// </summary>
    public void Dispose() => _stream.Received -= OnReceived;

    private void OnReceived(string message, string stackTrace, LogType type)
    {
        lock (_entries)
        {
            _entries.Add(new LogEntry(message, stackTrace, type));
        }
    }
}
