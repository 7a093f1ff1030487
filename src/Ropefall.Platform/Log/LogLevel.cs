namespace Ropefall.Platform.Log;

/// <summary>Severity of a log line. Lines below the log's active level are dropped unformatted.</summary>
public enum LogLevel
{
    Info = 0,
    Error = 1,
    Off = 2,
}
