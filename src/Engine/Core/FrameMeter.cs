using System.Globalization;
using System.Text;

namespace MergeRoll.Engine.Core;

/// <summary>The frame-rate readout and the frame log. While both are off the frame loop only checks
/// <see cref="Active"/>; while on, the last second's frame times sit in a preallocated ring and the log and the
/// readout are formatted into reused buffers, so a frame allocates nothing for them.</summary>
public sealed class FrameMeter : IDisposable
{
    /// <summary>Frames remembered for the last second's figures (room for a loop far past any display's rate).</summary>
    public const int Capacity = 4096;
    public const string LogHeader = "# time_s frame_ms update_ms physics_ms draw_ms\n";

    private readonly Log? _log;
    private readonly double[] _times = new double[Capacity];
    private readonly float[] _frameMs = new float[Capacity];
    private readonly float[] _scratch = new float[Capacity];
    private int _newest = -1, _count;
    private Stream? _file;
    private string? _filePath;
    private readonly byte[] _line = new byte[160];
    private readonly byte[] _text = new byte[160];
    private int _textLength;
    private double _textTime = double.NegativeInfinity;

    public FrameMeter(Log? log = null) { _log = log; }

    /// <summary>The readout is drawn over the view (F3 in the window).</summary>
    public bool OverlayVisible { get; set; }
    /// <summary>Whether frames are being measured at all.</summary>
    public bool Active => OverlayVisible || _file != null;

    public int FramesPerSecond { get; private set; }
    /// <summary>Median and longest frame time of the last second, in milliseconds.</summary>
    public float MedianMs { get; private set; }
    public float WorstMs { get; private set; }

    /// <summary>Creates (or empties) a log file with buffered writing; throws IOException and kin when it cannot.</summary>
    public static FileStream CreateLogFile(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 1 << 16);
    }

    /// <summary>Writes one line per frame into the stream from now on; the meter flushes and closes it when disposed.</summary>
    public void LogTo(Stream stream, string name)
    {
        CloseLog();
        _file = stream;
        _filePath = name;
        Write(Encoding.ASCII.GetBytes(LogHeader));
    }

    /// <summary>One frame: the real time at its start, its length (start to start), and where the time went.</summary>
    public void Record(double time, double frameSeconds, FramePhases p)
    {
        _newest = (_newest + 1) % Capacity;
        _times[_newest] = time;
        _frameMs[_newest] = (float)(frameSeconds * 1000.0);
        if (_count < Capacity) _count++;
        if (_file == null) return;
        var line = _line.AsSpan();
        int n = 0;
        n += Format(line[n..], time, "F4");
        n += Format(line[n..], frameSeconds * 1000.0, "F3");
        n += Format(line[n..], FramePhases.Ms(p.Input + p.Starts + p.FixedHooks + p.Update + p.Flush), "F3");
        n += Format(line[n..], FramePhases.Ms(p.Physics), "F3");
        n += Format(line[n..], FramePhases.Ms(p.Render), "F3");
        line[n - 1] = (byte)'\n';
        Write(line[..n]);
    }

    // A number and the space after it; the last one's space becomes the line end.
    private static int Format(Span<byte> into, double value, string format)
    {
        value.TryFormat(into, out int written, format, CultureInfo.InvariantCulture);
        into[written] = (byte)' ';
        return written + 1;
    }

    private void Write(ReadOnlySpan<byte> bytes)
    {
        try { _file!.Write(bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            _log?.Warning($"The frame log '{_filePath}' could not be written ({e.Message}); it stops here.");
            try { _file?.Dispose(); } catch (IOException) { }
            _file = null;
        }
    }

    /// <summary>Works out the last second's figures as of <paramref name="now"/>.</summary>
    public void Refresh(double now)
    {
        int n = 0;
        float worst = 0;
        for (int k = 0, i = _newest; k < _count; k++, i = (i - 1 + Capacity) % Capacity)
        {
            if (_times[i] <= now - 1.0) break;
            float ms = _frameMs[i];
            _scratch[n++] = ms;
            if (ms > worst) worst = ms;
        }
        FramesPerSecond = n;
        WorstMs = worst;
        if (n == 0) { MedianMs = 0; return; }
        var span = _scratch.AsSpan(0, n);
        span.Sort();
        MedianMs = n % 2 == 1 ? span[n / 2] : (span[n / 2 - 1] + span[n / 2]) / 2f;
    }

    /// <summary>The readout's text, zero-terminated for the drawing library, refreshed four times a second so it can be read.</summary>
    public ReadOnlySpan<byte> OverlayText(double now, float renderScale)
    {
        if (now - _textTime >= 0.25 || now < _textTime)
        {
            _textTime = now;
            Refresh(now);
            var t = _text.AsSpan();
            int n = 0;
            n += Put(t[n..], FramesPerSecond, "D", " fps\nframe ");
            n += Put(t[n..], MedianMs, "F1", " ms median, ");
            n += Put(t[n..], WorstMs, "F1", " worst\nrender scale ");
            n += Put(t[n..], (int)MathF.Round(renderScale * 100f), "D", " %");
            t[n] = 0;
            _textLength = n;
        }
        return _text.AsSpan(0, _textLength + 1);
    }

    private static int Put<T>(Span<byte> into, T value, string format, string after) where T : IUtf8SpanFormattable
    {
        value.TryFormat(into, out int written, format, CultureInfo.InvariantCulture);
        // The labels are ASCII, so each char is one byte; copying them by hand keeps the loop free of encoders.
        for (int i = 0; i < after.Length; i++) into[written + i] = (byte)after[i];
        return written + after.Length;
    }

    private void CloseLog()
    {
        if (_file == null) return;
        try { _file.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"The end of the frame log '{_filePath}' could not be written ({e.Message}).");
        }
        try { _file.Dispose(); } catch (IOException) { }
        _file = null;
    }

    /// <summary>Flushes and closes the log.</summary>
    public void Dispose() => CloseLog();
}
