using Engine.Diagnostics;

/// <summary>One log entry waiting to be written to the file log.</summary>
public struct LogItem
{
    public string messageString;
    public string stackTrace;
    public LogType logType;
    public DateTime time;
}
