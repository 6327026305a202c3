using System.Diagnostics;

namespace Engine.Diagnostics;

/// <summary>
/// The host's log. Entries may come from any thread; <see cref="Received"/> is raised on the logging
/// thread, outside every lock, so a listener may log again or take its own locks.
/// </summary>
public sealed class LogStream
{
    private Action<string, string, LogType>? _received;

    public LogStream(bool echoToConsole = false)
    {
        EchoToConsole = echoToConsole;
    }

    /// <summary>Raised for every entry, on the thread that logged it; several threads may raise it at once.</summary>
    public event Action<string, string, LogType>? Received
    {
        add
        {
            Action<string, string, LogType>? current;
            do
            {
                current = Volatile.Read(ref _received);
            }
            while (Interlocked.CompareExchange(ref _received, (Action<string, string, LogType>?)Delegate.Combine(current, value), current) != current);
        }
        remove
        {
            Action<string, string, LogType>? current;
            do
            {
                current = Volatile.Read(ref _received);
            }
            while (Interlocked.CompareExchange(ref _received, (Action<string, string, LogType>?)Delegate.Remove(current, value), current) != current);
        }
    }

    public bool EchoToConsole { get; set; }

    public void Info(object? message) => Write(Format(message), string.Empty, LogType.Log);

    public void Warning(object? message) => Write(Format(message), string.Empty, LogType.Warning);

    public void Error(object? message) => Write(Format(message), CaptureStack(), LogType.Error);

    public void Assert(object? message) => Write(Format(message), CaptureStack(), LogType.Assert);

    public void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(exception.GetType().FullName + ": " + exception.Message, exception.StackTrace ?? string.Empty, LogType.Exception);
    }

    /// <summary>Starts keeping every entry (tests, diagnostics).</summary>
    public LogRecorder Record() => new(this);

    public void Write(string message, string stackTrace, LogType type)
    {
        if (EchoToConsole)
        {
            Console.Out.WriteLine(type == LogType.Log ? message : "[" + type + "] " + message);
        }

        Action<string, string, LogType>? handlers = Volatile.Read(ref _received);
        if (handlers is null)
        {
            return;
        }

        foreach (Delegate d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string, string, LogType>)d)(message, stackTrace, type);
            }
            catch (Exception ex)
            {
                // Logging a listener's failure through this stream could recurse for ever.
                Console.Error.WriteLine("log listener failed: " + ex);
            }
        }
    }

    private static string Format(object? message) => message?.ToString() ?? "Null";

    // Without file and line: reading them loads the symbol files, tens of milliseconds on the main thread.
    private static string CaptureStack() => new StackTrace(2, false).ToString();
}
