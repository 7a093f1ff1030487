/*
 * Collects log entries in a list in the order written, unbounded until Clear, and answers queries
 * by scanning it.
 */
namespace Ropefall.Platform.Log;

/// <summary>Keeps every line in memory; tests and headless reports read it.</summary>
public sealed class CaptureSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    /// <summary>
    /// A live view: later writes and Clear show through it.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries => _entries;

    public IEnumerable<string> Messages => _entries.Select(e => e.Message);

    public void Write(in LogEntry entry) => _entries.Add(entry);

    /// <summary>
    /// Matches the whole message, case-sensitively, not a part.
    /// </summary>
    public bool Contains(string message) => _entries.Any(e => e.Message == message);

    public int Count(string message) => _entries.Count(e => e.Message == message);

    public void Clear() => _entries.Clear();
}
