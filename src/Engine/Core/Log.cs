namespace MergeRoll.Engine.Core;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>Engine log: console, an optional file, and an in-memory tail that tests read. Debug lines go to the
/// file only. A warning or error that repeats word for word is written once; how often it came is written when
/// the log closes. A file that cannot be written any more (full disk, folder gone read-only) is dropped with one
/// warning and the log goes on on the console.</summary>
public sealed class Log
{
    private readonly object _lock = new();
    private StreamWriter? _file;
    private string? _fileName;
    private readonly List<(LogLevel Level, string Text)> _recent = new();
    // Times each warning or error line was seen, to write repeats once; bounded so unique lines cannot grow it forever.
    private readonly Dictionary<(LogLevel, string), int> _seen = new();
    private const int MaxDistinctRepeats = 4096;

    public bool ToConsole { get; set; } = true;
    /// <summary>Where console lines go; null for the process console (tests hand in writers).</summary>
    public TextWriter? ConsoleOut { get; set; }
    public TextWriter? ConsoleError { get; set; }
    /// <summary>Every line given to the log, repeats included (the outputs get a repeat once).</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Recent { get { lock (_lock) return _recent.ToArray(); } }
    /// <summary>Whether lines still reach a file.</summary>
    public bool HasFile { get { lock (_lock) return _file != null; } }
    /// <summary>The file the lines go to, while they do.</summary>
    public string? FileName { get { lock (_lock) return _fileName; } }

    /// <summary>A log file past this size is moved to "name.1" when opened, so it cannot grow without end.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var existing = new FileInfo(path);
            if (existing.Exists && existing.Length > MaxFileBytes) File.Move(path, path + ".1", overwrite: true);
            OpenStream(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), path);
        }
        catch (Exception e) { Write(LogLevel.Warning, $"Log file '{path}' could not be opened: {e.Message}"); }
    }

    /// <summary>Writes the file lines to <paramref name="stream"/> (tests hand in one that fails).</summary>
    public void OpenStream(Stream stream, string name)
    {
        lock (_lock)
        {
            DropFile();
            _file = new StreamWriter(stream);
            _fileName = name;
            try { _file.AutoFlush = true; } // flushes at once
            catch (Exception e) when (IsWriteFailure(e)) { FileFailed(e); }
        }
    }

    public void Debug(string text) => Write(LogLevel.Debug, text);
    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        lock (_lock)
        {
            _recent.Add((level, text));
            if (_recent.Count > 2000) _recent.RemoveRange(0, 1000);
            if (level >= LogLevel.Warning && IsRepeat(level, text)) return;
            Emit(level, text);
        }
    }

    private bool IsRepeat(LogLevel level, string text)
    {
        if (_seen.TryGetValue((level, text), out var n)) { _seen[(level, text)] = n + 1; return true; }
        if (_seen.Count < MaxDistinctRepeats) _seen[(level, text)] = 1;
        return false;
    }

    private void Emit(LogLevel level, string text)
    {
        string line = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", LogLevel.Debug => "[debug] ", _ => "" } + text;
        // A terminal that was closed (the hang-up that ends the game) fails writes; the file still gets the line.
        if (ToConsole && level != LogLevel.Debug)
            try { (level == LogLevel.Info ? ConsoleOut ?? Console.Out : ConsoleError ?? Console.Error).WriteLine(line); }
            catch (IOException) { }
        if (_file == null) return;
        try { _file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss} {line}"); }
        catch (Exception e) when (IsWriteFailure(e)) { FileFailed(e); }
    }

    private static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException;

    private void FileFailed(Exception e)
    {
        string name = _fileName ?? "log file";
        DropFile();
        string warning = $"The log file '{name}' cannot be written ({e.Message}); the log goes on on the console only.";
        _recent.Add((LogLevel.Warning, warning));
        if (ToConsole) (ConsoleError ?? Console.Error).WriteLine("[warn] " + warning);
    }

    // Closing flushes what the writer still holds, which fails again on a full disk: that must not end the game.
    private void DropFile()
    {
        var file = _file;
        _file = null;
        _fileName = null;
        if (file == null) return;
        try { file.Dispose(); }
        catch (Exception e) when (IsWriteFailure(e)) { }
    }

    public bool Contains(string fragment) { lock (_lock) return _recent.Any(r => r.Text.Contains(fragment, StringComparison.Ordinal)); }

    /// <summary>Writes how often each repeated warning came, then closes the file.</summary>
    public void Close()
    {
        lock (_lock)
        {
            foreach (var ((level, text), n) in _seen)
                if (n > 1) Emit(level, $"({n} times in all) {text}");
            _seen.Clear();
            DropFile();
        }
    }
}
