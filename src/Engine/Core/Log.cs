namespace MergeRoll.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Engine log: console, an optional file, and an in-memory tail that tests read.</summary>
public sealed class Log
{
    private readonly object _lock = new();
    private StreamWriter? _file;
    private readonly List<(LogLevel Level, string Text)> _recent = new();

    public bool ToConsole { get; set; } = true;
    public IReadOnlyList<(LogLevel Level, string Text)> Recent { get { lock (_lock) return _recent.ToArray(); } }

    /// <summary>A log file past this size is moved to "name.1" when opened, so it cannot grow without end.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var existing = new FileInfo(path);
            if (existing.Exists && existing.Length > MaxFileBytes) File.Move(path, path + ".1", overwrite: true);
            lock (_lock) _file?.Dispose();
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) { Write(LogLevel.Warning, $"Log file '{path}' could not be opened: {e.Message}"); }
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        string line = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" } + text;
        lock (_lock)
        {
            _recent.Add((level, text));
            if (_recent.Count > 2000) _recent.RemoveRange(0, 1000);
            if (ToConsole) (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line);
            try { _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {line}"); } catch (IOException) { }
        }
    }

    public bool Contains(string fragment) { lock (_lock) return _recent.Any(r => r.Text.Contains(fragment, StringComparison.Ordinal)); }

    public void Close() { lock (_lock) { _file?.Dispose(); _file = null; } }
}
