using System.Globalization;
using System.Text.Json;

namespace MergeRoll.Engine.Platform;

/// <summary>Where the window is: the top-left corner of its drawing area in desktop pixels, its size, and whether
/// it is full screen (then the place and size are those it returns to). Kept between runs in a small file of its
/// own in the data folder, apart from the save.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string FileName = "window.json";
    /// <summary>Larger than any desktop; a stored size past it is damage, not a window.</summary>
    public const int MaxSide = 32768;

    /// <summary>Keeps the place on the desktop whose monitors are given (the window's own monitor first): the size
    /// shrinks to fit the monitor the place overlaps most and the place moves inside it; a place that overlaps no
    /// monitor (one unplugged since) is centred on the first.</summary>
    public WindowPlacement FitTo(IReadOnlyList<(int X, int Y, int Width, int Height)> monitors, int minWidth = 1, int minHeight = 1)
    {
        if (monitors.Count == 0) return this;
        int best = -1;
        long bestArea = 0;
        for (int i = 0; i < monitors.Count; i++)
        {
            var m = monitors[i];
            long w = Math.Max(0L, (long)Math.Min(X + (long)Width, m.X + (long)m.Width) - Math.Max(X, m.X));
            long h = Math.Max(0L, (long)Math.Min(Y + (long)Height, m.Y + (long)m.Height) - Math.Max(Y, m.Y));
            if (w * h > bestArea) { bestArea = w * h; best = i; }
        }
        var on = monitors[best < 0 ? 0 : best];
        int width = Math.Clamp(Width, Math.Min(minWidth, on.Width), Math.Max(1, on.Width));
        int height = Math.Clamp(Height, Math.Min(minHeight, on.Height), Math.Max(1, on.Height));
        if (best < 0)
            return this with { X = on.X + (on.Width - width) / 2, Y = on.Y + (on.Height - height) / 2, Width = width, Height = height };
        int x = Math.Clamp(X, on.X, on.X + on.Width - width);
        int y = Math.Clamp(Y, on.Y, on.Y + on.Height - height);
        return this with { X = x, Y = y, Width = width, Height = height };
    }

    /// <summary>Reads a stored placement; null when there is none or it cannot be used. A file that cannot be used
    /// is moved aside (named in <paramref name="warning"/>) so the next save does not overwrite it; when even that
    /// fails, <paramref name="keepFile"/> is false and the caller must not write the file.</summary>
    public static WindowPlacement? Load(string path, out string? warning, out bool keepFile)
    {
        warning = null;
        keepFile = true;
        if (!File.Exists(path)) return null;
        string problem;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return Parse(doc.RootElement);
        }
        catch (JsonException e) { problem = "it is not JSON: " + e.Message; }
        catch (FormatException e) { problem = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable rather than damaged: leave it alone and do not write over it either.
            warning = $"Window settings '{path}' cannot be read ({e.Message}); the window opens at its default place and its place is not saved this time.";
            keepFile = false;
            return null;
        }
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = path + ".corrupt-" + stamp + "-" + n;
        try
        {
            File.Move(path, aside);
            warning = $"Window settings '{path}' are not usable ({problem}); kept as '{aside}', and the window opens at its default place.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warning = $"Window settings '{path}' are not usable ({problem}) and could not be moved aside ({e.Message}); the window opens at its default place and the file is left as it is.";
            keepFile = false;
        }
        return null;
    }

    private static WindowPlacement Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it is not a JSON object");
        int? x = null, y = null, width = null, height = null;
        bool? fullScreen = null;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "x": x = Whole(p, -MaxSide, MaxSide); break;
                case "y": y = Whole(p, -MaxSide, MaxSide); break;
                case "width": width = Whole(p, 1, MaxSide); break;
                case "height": height = Whole(p, 1, MaxSide); break;
                case "fullScreen":
                    fullScreen = p.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw new FormatException("'fullScreen' needs true or false"),
                    };
                    break;
                default: throw new FormatException($"unknown setting '{p.Name}'");
            }
        }
        if (x == null || y == null || width == null || height == null || fullScreen == null)
            throw new FormatException("it needs x, y, width, height and fullScreen");
        return new WindowPlacement(x.Value, y.Value, width.Value, height.Value, fullScreen.Value);
    }

    private static int Whole(JsonProperty p, int min, int max)
    {
        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v) || v < min || v > max)
            throw new FormatException($"'{p.Name}' needs a whole number from {min} to {max}");
        return v;
    }

    /// <summary>Writes the placement through a temporary file, so a crash mid-write leaves the old one whole.</summary>
    public void Save(string path)
    {
        string json = string.Create(CultureInfo.InvariantCulture,
            $"{{\"x\": {X}, \"y\": {Y}, \"width\": {Width}, \"height\": {Height}, \"fullScreen\": {(FullScreen ? "true" : "false")}}}\n");
        string temp = path + ".tmp";
        File.WriteAllText(temp, json);
        File.Move(temp, path, overwrite: true);
    }
}
