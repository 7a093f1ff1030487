namespace Ropefall.Platform.Log;

/// <summary>Receives every line at or above the log's active level.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
