namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, DateTime Time);

/// <summary>
/// The log: information, warning and error lines, written to the console, to a file in the data
/// folder, and kept in memory for tests. Safe to call from worker threads.
/// </summary>
public sealed class Log
{
    /// <summary>How many lines the in-memory capture keeps; older ones are dropped first.</summary>
    public const int CAPTURE_LIMIT = 10000;

    readonly object _gate = new();
    readonly List<LogLine> _lines = new();
    readonly string? _filePath;

    public Log(bool writeToConsole, string? filePath)
    {
        WriteToConsole = writeToConsole;
        _filePath = filePath;
    }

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
                try { File.AppendAllText(_filePath, formatted + Environment.NewLine); }
                catch (IOException) { /* a log that cannot be written must not stop the app */ }
                catch (UnauthorizedAccessException) { }
            }
        }
        LineWritten?.Invoke(line);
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
