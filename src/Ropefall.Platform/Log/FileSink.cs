namespace Ropefall.Platform.Log;

/// <summary>
/// Appends lines to a file and keeps it under a size cap: when the file passes the cap it is
/// moved to "NAME.1" (replacing the older one) and a new file is started.
/// </summary>
public sealed class FileSink : ILogSink, IDisposable
{
    private readonly string _path;
    private readonly long _capBytes;
    private StreamWriter? _writer;

    /// <summary>A folder that cannot be made leaves the sink without a file: <see cref="Problem"/>
    /// says why and every line is dropped, because the log must never stop the game.</summary>
    public FileSink(string path, long capBytes = 1 << 20)
    {
        _path = path;
        _capBytes = capBytes;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Problem = $"cannot keep a log in {dir}: {Preferences.UserFolders.WhyNotAFolder(dir, e)}";
        }
    }

    /// <summary>Why nothing is written, or null.</summary>
    public string? Problem { get; }

    public void Write(in LogEntry entry)
    {
        if (Problem is not null) return;
        try
        {
            _writer ??= Open();
            _writer.Write(entry.Level == LogLevel.Error ? "E " : "I ");
            _writer.Write(entry.Frame);
            _writer.Write(' ');
            _writer.WriteLine(entry.Message);
            _writer.Flush();
            if (_writer.BaseStream.Length > _capBytes)
            {
                _writer.Dispose();
                _writer = null;
                File.Move(_path, _path + ".1", overwrite: true);
            }
        }
        catch (IOException)
        {
            // NOTE: a full disk or a locked file must never stop the game; the line is lost.
            _writer?.Dispose();
            _writer = null;
        }
        catch (UnauthorizedAccessException)
        {
            _writer = null;
        }
    }

    private StreamWriter Open() =>
        new(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read));

    public void Dispose() => _writer?.Dispose();
}
