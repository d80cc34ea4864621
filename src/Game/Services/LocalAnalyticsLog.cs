using System.Globalization;
using System.Text;
using System.Text.Json;
using MergeRoll.Engine.Core;
using MergeRoll.Game.Core;

namespace MergeRoll.Game.Services;

/// <summary>The durable record of analytics: one JSON line per event in the data folder, each with its
/// own id (a collector drops repeats by it), the session's id and a sequence number that grows across
/// launches (how far a collector got). Its time is the game's calendar clock (the device's, shifted by
/// --clock-shift, following the virtual clock headless), the one the daily rules read, so a report's days
/// are the player's days. A line reaches the file in one write before
/// <see cref="LogEvent"/> returns, so a killed game loses nothing it logged; a write that fails half-way
/// is cut back off, so no line is ever torn. A full disk or a read-only folder costs one warning: the
/// events wait in memory and are written once the folder takes them again. Past
/// <see cref="MaxFileBytes"/> the file is moved aside as "analytics.SEQ.jsonl" (SEQ = its last event)
/// and the oldest of those beyond <see cref="KeptFiles"/> is deleted.</summary>
public sealed class LocalAnalyticsLog : IAnalyticsService
{
    // A byte-order mark would make the first line unreadable to line-by-line JSON readers.
    private static readonly Encoding NoBom = new UTF8Encoding(false);

    public const string FileName = "analytics.jsonl";
    public const long DefaultMaxFileBytes = 4 * 1024 * 1024;
    public const int KeptFiles = 4;
    /// <summary>With a collector, files not yet sent are kept up to this many before the oldest goes anyway.</summary>
    public const int MaxKeptUnsentFiles = 24;
    /// <summary>Events held while the folder cannot be written; beyond this the oldest are dropped.</summary>
    public const int MaxHeld = 2000;

    private readonly object _lock = new();
    private readonly Func<string, Stream> _open;
    private readonly List<string> _kept = new();
    private readonly List<string> _held = new();
    private bool _opened;
    private bool _failing;
    private bool _mayBeTorn = true;
    private long _size;
    private long _seq;
    private int _dropped;

    /// <summary>Writes into the folder; with no folder (a game started without a data folder, as in
    /// tests and tools) the lines stay in memory, so nothing lands in the player's own data.
    /// <paramref name="open"/> opens the file for reading and writing (tests inject failing streams).</summary>
    public LocalAnalyticsLog(string? directory, long maxFileBytes = DefaultMaxFileBytes, Func<string, Stream>? open = null)
    {
        Directory = directory;
        FilePath = directory == null ? null : Path.Combine(directory, FileName);
        MaxFileBytes = maxFileBytes;
        _open = open ?? OpenFile;
    }

    public string? Directory { get; }
    public string? FilePath { get; }
    public long MaxFileBytes { get; }

    /// <summary>Set when a collector sends this log: moved-aside files it has not sent yet are kept
    /// (up to <see cref="MaxKeptUnsentFiles"/>), not only the newest <see cref="KeptFiles"/>.</summary>
    public bool KeepUnsent { get; set; }

    /// <summary>Identifies this launch in every line.</summary>
    public string SessionId { get; } = Guid.NewGuid().ToString("N");

    /// <summary>The sequence number of the last event logged.</summary>
    public long LastSeq { get { lock (_lock) return _seq; } }

    /// <summary>Raised after lines reach the file (a collector wakes on it). Called on the logging thread.</summary>
    public event Action? Written;

    /// <summary>The lines of a log without a folder, oldest first (the last thousand).</summary>
    public IReadOnlyList<string> KeptLines { get { lock (_lock) return _kept.ToArray(); } }

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        bool written;
        lock (_lock)
        {
            if (FilePath == null)
            {
                _kept.Add(FormatLine(Guid.NewGuid().ToString("N"), SessionId, ++_seq, name, parameters, WallClock.UtcNow));
                if (_kept.Count > 1000) _kept.RemoveRange(0, 500);
                return;
            }
            if (!_opened) OpenOnce();
            _held.Add(FormatLine(Guid.NewGuid().ToString("N"), SessionId, ++_seq, name, parameters, WallClock.UtcNow));
            if (_held.Count > MaxHeld) { _held.RemoveAt(0); _dropped++; }
            written = WriteHeld();
        }
        if (written) Written?.Invoke();
    }

    /// <summary>Finds the sequence number to go on from and cuts off a torn tail left by a crash.</summary>
    private void OpenOnce()
    {
        _opened = true;
        // The collector's position is never past the last event logged (its read mends that), so this goes on from it.
        _seq = LastSeqIn(Directory!);
        try { _size = new FileInfo(FilePath!).Exists ? new FileInfo(FilePath!).Length : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _size = 0; }
    }

    /// <summary>Writes every held line, in order; false when the folder refused them (they stay held).</summary>
    private bool WriteHeld()
    {
        if (_held.Count == 0) return false;
        try
        {
            System.IO.Directory.CreateDirectory(Directory!);
            var bytes = NoBom.GetBytes(_held.Count == 1 ? _held[0] + "\n" : string.Concat(_held.Select(l => l + "\n")));
            if (_size > 0 && _size + bytes.Length > MaxFileBytes) TryRotate();
            using (var stream = _open(FilePath!))
            {
                long before = stream.Seek(0, SeekOrigin.End);
                if (_mayBeTorn) before = CutTornTail(stream, before);
                try
                {
                    stream.Write(bytes);
                    stream.Flush();
                }
                catch
                {
                    // A part of the lines may be in the file: take it out so no reader meets half a line.
                    _mayBeTorn = true;
                    try { stream.SetLength(before); _mayBeTorn = false; } catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
                    throw;
                }
                _size = before + bytes.Length;
            }
            if (_failing)
            {
                _failing = false;
                Log?.Info($"Analytics log '{FilePath}' is writable again; {_held.Count} held events were written" +
                          (_dropped > 0 ? $", {_dropped} older ones could not be kept." : "."));
            }
            _held.Clear();
            _dropped = 0;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!_failing)
            {
                _failing = true;
                Log?.Warning($"Analytics log '{FilePath}' cannot be written ({e.Message}); events are held in memory until it can.");
            }
            return false;
        }
    }

    private static Log? Log => EngineHost.CurrentOrNull?.Log;

    private long CutTornTail(Stream stream, long length)
    {
        long keep = length;
        if (length > 0)
        {
            // Back to just after the last newline; a file of one torn line becomes empty.
            var buffer = new byte[4096];
            long pos = length;
            keep = 0;
            while (pos > 0)
            {
                int n = (int)Math.Min(buffer.Length, pos);
                stream.Seek(pos - n, SeekOrigin.Begin);
                stream.ReadExactly(buffer, 0, n);
                int i = Array.LastIndexOf(buffer, (byte)'\n', n - 1);
                if (i >= 0) { keep = pos - n + i + 1; break; }
                pos -= n;
            }
            if (keep < length) stream.SetLength(keep);
            stream.Seek(keep, SeekOrigin.Begin);
        }
        _mayBeTorn = false;
        return keep;
    }

    // A file that cannot be moved aside keeps growing rather than losing events.
    private void TryRotate()
    {
        var dir = Directory!;
        var aside = Path.Combine(dir, $"analytics.{_seq - _held.Count:D12}.jsonl");
        try { File.Move(FilePath!, aside, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log?.Warning($"Analytics log '{FilePath}' could not be moved aside ({e.Message}); it keeps growing.");
            _size = long.MinValue / 2;
            return;
        }
        _size = 0;
        var old = RotatedFiles(dir);
        long sent = KeepUnsent ? AnalyticsProgress.Read(dir, null, _seq - _held.Count) : long.MaxValue;
        for (int i = 0; i < old.Count - KeptFiles; i++)
        {
            bool unsent = RotatedSeq(old[i]) > sent;
            if (unsent && old.Count - i <= MaxKeptUnsentFiles) break;
            if (unsent) Log?.Warning($"Analytics file '{old[i]}' was never sent to the collector and is deleted to make room.");
            try { File.Delete(old[i]); } catch (IOException) { }
        }
    }

    // Unbuffered: the lines go out in one write, so a buffer would only be copied through.
    private static Stream OpenFile(string path) =>
        new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    /// <summary>The files of a log in the folder, oldest first: the moved-aside ones, then the current one.</summary>
    public static IReadOnlyList<string> Files(string directory)
    {
        var list = new List<string>(RotatedFiles(directory));
        var current = Path.Combine(directory, FileName);
        if (File.Exists(current)) list.Add(current);
        return list;
    }

    /// <summary>Moved-aside files, oldest first; their names carry the sequence number of their last line.</summary>
    public static IReadOnlyList<string> RotatedFiles(string directory)
    {
        if (!System.IO.Directory.Exists(directory)) return Array.Empty<string>();
        return System.IO.Directory.GetFiles(directory, "analytics.*.jsonl")
            .Where(f => RotatedSeq(f) != null)
            .OrderBy(f => RotatedSeq(f))
            .ToList();
    }

    /// <summary>The sequence number in a moved-aside file's name, or null for any other file.</summary>
    public static long? RotatedSeq(string path)
    {
        var name = Path.GetFileName(path);
        if (name.Length <= "analytics..jsonl".Length || !name.StartsWith("analytics.", StringComparison.Ordinal) || !name.EndsWith(".jsonl", StringComparison.Ordinal)) return null;
        var middle = name["analytics.".Length..^".jsonl".Length];
        return long.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : null;
    }

    /// <summary>The complete lines of a log file, in order: a torn last line (no newline yet) is left out.</summary>
    public static IEnumerable<string> ReadLines(string path)
    {
        byte[] bytes;
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            bytes = new byte[s.Length];
            s.ReadExactly(bytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { yield break; }
        int start = 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] != (byte)'\n') continue;
            if (i > start) yield return NoBom.GetString(bytes, start, i - start);
            start = i + 1;
        }
    }

    /// <summary>The sequence number of the last complete event in a folder's log files; 0 when there is none.</summary>
    public static long LastSeqIn(string directory)
    {
        foreach (var file in Files(directory).Reverse())
        {
            var tail = LastCompleteLine(file);
            if (tail != null && SeqOf(tail) is { } s) return s;
        }
        return 0;
    }

    private static string? LastCompleteLine(string path)
    {
        string? last = null;
        foreach (var l in ReadLines(path)) last = l;
        return last;
    }

    /// <summary>The "seq" of a line, or null for a line without one (or not JSON at all).</summary>
    public static long? SeqOf(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("seq", out var s) && s.TryGetInt64(out var n) ? n : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>{"id":…,"session":…,"seq":…,"time":…,"event":…,"params":{"name":"value",…}},
    /// parameters in the order given.</summary>
    public static string FormatLine(string id, string session, long seq, string name, IReadOnlyList<KeyValuePair<string, string>> parameters, DateTime utc)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("id", id);
            w.WriteString("session", session);
            w.WriteNumber("seq", seq);
            w.WriteString("time", utc.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            w.WriteStartObject("params");
            foreach (var p in parameters) w.WriteString(p.Key, p.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
