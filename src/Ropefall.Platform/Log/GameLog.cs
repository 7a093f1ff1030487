/*
 * Filters log lines by level, stamps each with the current frame number and hands it to the sinks
 * in the order they were added. Plain strings go straight to Write, while interpolated ones first
 * pass through a handler struct that asks the log whether the level is enabled. Both routes end in
 * Write, so the sinks see finished text only.
 */
using System.Runtime.CompilerServices;

namespace Ropefall.Platform.Log;

/// <summary>
/// The game's log: information and error lines to any number of sinks. Interpolated messages
/// below <see cref="Level"/> are never formatted.
/// </summary>
public sealed class GameLog
{
    private readonly List<ILogSink> _sinks = new();

    /// <summary>Lowest level that reaches the sinks.</summary>
    public LogLevel Level { get; set; } = LogLevel.Info;

    /// <summary>Frame number stamped on each line; the game loop keeps it current.</summary>
    public long Frame { get; set; }

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    /// <summary>
    /// Off is refused as a message's own level, whatever Level is set to.
    /// </summary>
    public bool IsEnabled(LogLevel level) => level >= Level && level != LogLevel.Off;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// The empty argument name passes this log to the handler's constructor, which needs it to
    /// check the level before any text is built.
    /// </summary>
    public void Info([InterpolatedStringHandlerArgument("")] ref InfoHandler message)
    {
        // The call happens even when the level is disabled, so Enabled must be tested before the
        // text is taken.
        if (message.Enabled) Write(LogLevel.Info, message.ToStringAndClear());
    }

    public void Error([InterpolatedStringHandlerArgument("")] ref ErrorHandler message)
    {
        if (message.Enabled) Write(LogLevel.Error, message.ToStringAndClear());
    }

    public void Write(LogLevel level, string message)
    {
        if (!IsEnabled(level)) return;
        var entry = new LogEntry(level, message, Frame);
        // A sink must not call AddSink from its Write: changing the list breaks this enumeration.
        foreach (var sink in _sinks) sink.Write(entry);
    }

    [InterpolatedStringHandler]
    public ref struct InfoHandler
    {
        private DefaultInterpolatedStringHandler _inner;

        public InfoHandler(int literalLength, int formattedCount, GameLog log, out bool enabled)
        {
            // When enabled comes out false, the caller skips the Append calls, so the expressions
            // inside the braces are not even evaluated; they must have no needed side effects.
            Enabled = enabled = log.IsEnabled(LogLevel.Info);
            _inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
        }

        public bool Enabled { get; }
        public void AppendLiteral(string s) => _inner.AppendLiteral(s);
        public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);
        public void AppendFormatted<T>(T value, string? format) => _inner.AppendFormatted(value, format);
        public string ToStringAndClear() => _inner.ToStringAndClear();
    }

    [InterpolatedStringHandler]
    public ref struct ErrorHandler
    {
        private DefaultInterpolatedStringHandler _inner;

        public ErrorHandler(int literalLength, int formattedCount, GameLog log, out bool enabled)
        {
            Enabled = enabled = log.IsEnabled(LogLevel.Error);
            // A disabled handler keeps a default inner one and so rents no buffer.
            _inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
        }

        public bool Enabled { get; }
        public void AppendLiteral(string s) => _inner.AppendLiteral(s);
        public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);
        public void AppendFormatted<T>(T value, string? format) => _inner.AppendFormatted(value, format);
        public string ToStringAndClear() => _inner.ToStringAndClear();
    }
}
