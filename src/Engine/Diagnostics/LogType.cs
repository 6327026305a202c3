namespace Engine.Diagnostics;

/// <summary>Kinds of log entry. The numbers are stable: log files store the names, listeners may store the numbers.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
