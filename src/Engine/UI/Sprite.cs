using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.UI;

/// <summary>A region of a texture with optional 9-slice borders. The pixels come from a PNG file or from
/// code; the GPU texture is made on first draw in a window, so sprites can be built and measured headless.
/// One texel is one reference unit unless <see cref="PixelsPerUnit"/> says otherwise.</summary>
public sealed class Sprite
{
    private readonly SpriteTexture _texture;

    private Sprite(SpriteTexture texture, Rect region, Vector4 border, string name)
    {
        _texture = texture; Region = region; Border = border; Name = name;
    }

    public string Name { get; }
    /// <summary>Region in texture pixels, (0, 0) at the top-left of the texture.</summary>
    public Rect Region { get; }
    /// <summary>9-slice borders in pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; init; } = 1f;

    public float Width => Region.Width;
    public float Height => Region.Height;
    public Vector2 Size => new(Region.Width, Region.Height);
    public bool HasBorder => Border != Vector4.Zero;

    internal SpriteTexture Texture => _texture;

    /// <summary>Uv rectangle of the region (0..1, y down).</summary>
    internal Rect Uv => new(Region.X / _texture.Width, Region.Y / _texture.Height, Region.Width / _texture.Width, Region.Height / _texture.Height);

    /// <summary>A sprite from RGBA bytes (row-major from the top, 4 bytes per pixel, straight alpha).</summary>
    public static Sprite FromPixels(int width, int height, byte[] rgba, Vector4 border = default, string name = "sprite")
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Sprite '{name}' needs a positive size, got {width}×{height}.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Sprite '{name}' expects {width * height * 4} bytes, got {rgba.Length}.");
        var tex = new SpriteTexture(name, width, height, rgba, null);
        return new Sprite(tex, new Rect(0, 0, width, height), border, name);
    }

    /// <summary>A sprite of a texture's current pixels (textures made in code or read from files).</summary>
    public static Sprite FromTexture(Texture texture, Vector4 border = default) =>
        FromPixels(texture.Width, texture.Height, (byte[])texture.Rgba.Clone(), border, texture.Name);

    /// <summary>A sprite from a PNG file; null and a warning when the file is missing or not a PNG.</summary>
    public static Sprite? Load(string file, Vector4 border = default)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        try
        {
            if (!File.Exists(file)) { Warn($"Sprite file '{file}' not found."); return null; }
            var (w, h) = ReadPngSize(file);
            if (w <= 0 || h <= 0) { Warn($"Sprite file '{file}' is not a readable PNG."); return null; }
            return new Sprite(new SpriteTexture(name, w, h, null, file), new Rect(0, 0, w, h), border, name);
        }
        catch (IOException e) { Warn($"Sprite file '{file}' could not be read: {e.Message}"); return null; }
        catch (UnauthorizedAccessException e) { Warn($"Sprite file '{file}' could not be read: {e.Message}"); return null; }
    }

    /// <summary>A part of this sprite's texture (pixels, top-left origin), sharing the texture.</summary>
    public Sprite SubSprite(Rect region, Vector4 border = default, string? name = null)
    {
        var r = new Rect(Region.X + region.X, Region.Y + region.Y, region.Width, region.Height);
        return new Sprite(_texture, r, border, name ?? Name) { PixelsPerUnit = PixelsPerUnit };
    }

    /// <summary>The same pixels with other 9-slice borders.</summary>
    public Sprite WithBorder(Vector4 border) => new(_texture, Region, border, Name) { PixelsPerUnit = PixelsPerUnit };

    private static (int, int) ReadPngSize(string file)
    {
        using var fs = File.OpenRead(file);
        Span<byte> head = stackalloc byte[24];
        if (fs.Read(head) < 24) return (0, 0);
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(sig)) return (0, 0);
        int w = (head[16] << 24) | (head[17] << 16) | (head[18] << 8) | head[19];
        int h = (head[20] << 24) | (head[21] << 16) | (head[22] << 8) | head[23];
        return (w, h);
    }

    private static void Warn(string text)
    {
        if (EngineHost.CurrentOrNull is { } h) h.Log.Warning(text); else Console.Error.WriteLine("[warn] " + text);
    }

    public override string ToString() => $"Sprite '{Name}' {Width}×{Height}";
}
