namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, DateTime Time);

/// <summary>
/// The log: information, warning and error lines, written to the console, to a file in the data
/// folder, and kept in memory for tests. Safe to call from worker threads. Every line is one bounded line
/// (<see cref="LogText"/>), and the file is bounded too: when it reaches <see cref="MaxFileBytes"/> it
/// becomes the previous file (<see cref="PreviousFilePath"/>, replacing the one before) and a new one is begun.
/// </summary>
public sealed class Log
{
    /// <summary>How many lines the in-memory capture keeps; older ones are dropped first.</summary>
    public const int CAPTURE_LIMIT = 10000;

    /// <summary>The size at which the log file is set aside and a new one begun.</summary>
    public const long DEFAULT_MAX_FILE_BYTES = 10L * 1024 * 1024;

    readonly object _gate = new();
    readonly List<LogLine> _lines = new();
    readonly string? _filePath;
    long _fileBytes = -1;

    public Log(bool writeToConsole, string? filePath, long maxFileBytes = DEFAULT_MAX_FILE_BYTES)
    {
        WriteToConsole = writeToConsole;
        _filePath = filePath;
        MaxFileBytes = Math.Max(1, maxFileBytes);
    }

    /// <summary>The size at which the file is set aside for a new one.</summary>
    public long MaxFileBytes { get; }

    /// <summary>Where the file's previous part is kept after it reached its size; null without a file.</summary>
    public string? PreviousFilePath => _filePath == null ? null : _filePath + ".1";

    public bool WriteToConsole { get; set; }

    /// <summary>
    /// Rewrites every line before it is kept or written anywhere (the app masks secrets with it); null
    /// writes lines as given.
    /// </summary>
    public Func<string, string>? TextFilter { get; set; }

    /// <summary>Raised on the writing thread after a line is written.</summary>
    public event Action<LogLine>? LineWritten;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        if (TextFilter is { } filter) text = filter(text);
        text = LogText.Bound(text);
        var line = new LogLine(level, text, DateTime.Now);
        lock (_gate)
        {
            _lines.Add(line);
            if (_lines.Count > CAPTURE_LIMIT) _lines.RemoveRange(0, _lines.Count - CAPTURE_LIMIT);
            var formatted = $"{line.Time:yyyy-MM-dd HH:mm:ss.fff} [{level}] {text}";
            if (WriteToConsole)
            {
                (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(formatted);
            }
            if (_filePath != null)
            {
                try { AppendToFile(formatted + Environment.NewLine); }
                catch (IOException) { /* a log that cannot be written must not stop the app */ }
                catch (UnauthorizedAccessException) { }
            }
        }
        LineWritten?.Invoke(line);
    }

    // Under the gate. A line that would take the file past its limit goes into a new file, the full one
    // kept as the previous file; a single line is never split (it is bounded already).
    void AppendToFile(string formatted)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(formatted);
        if (_fileBytes < 0) _fileBytes = SafeFile.KindOf(_filePath!) == FileKind.Regular ? new FileInfo(_filePath!).Length : 0;
        if (_fileBytes > 0 && _fileBytes + bytes.Length > MaxFileBytes)
        {
            // A rename: a link at the previous file's name is replaced, not written through.
            File.Move(_filePath!, PreviousFilePath!, overwrite: true);
            _fileBytes = 0;
        }
        // Opened as a regular file that is not a link: a link or pipe planted as the log is never written through.
        using (var file = SafeFile.Open(_filePath!, FileMode.Append, FileAccess.Write))
            file.Write(bytes);
        _fileBytes += bytes.Length;
    }

    /// <summary>A copy of the captured lines.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    /// <summary>The captured lines of one level.</summary>
    public IReadOnlyList<string> TextsOf(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text).ToArray();

    public void ClearCapture()
    {
        lock (_gate) _lines.Clear();
    }
}
