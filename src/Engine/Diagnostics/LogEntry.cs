namespace Engine.Diagnostics;

/// <summary>One delivered log entry.</summary>
public readonly record struct LogEntry(string Message, string StackTrace, LogType Type);
