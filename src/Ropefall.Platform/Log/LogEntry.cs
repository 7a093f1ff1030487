namespace Ropefall.Platform.Log;

/// <summary>One line of the log, as a sink receives it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);
