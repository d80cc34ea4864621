/*
 * Moves pixels between PNG files and Texture objects through raylib's native images, as four bytes
 * per pixel in both directions.
 */
using RL = Raylib_cs;

namespace MergeRoll.Engine.Rendering;

/// <summary>PNG reading and writing through the native image code (no window needed).</summary>
internal static unsafe class ImageFiles
{
    public static Texture Read(string path)
    {
        var img = RL.Raylib.LoadImage(path);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) throw new InvalidDataException("not a readable image");
        try
        {
            // The copy below takes t.Rgba.Length bytes from native memory, so the pixels must
            // already be four bytes each.
            if (img.Format != RL.PixelFormat.UncompressedR8G8B8A8) RL.Raylib.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8A8);
            var t = new Texture(img.Width, img.Height) { Name = Path.GetFileNameWithoutExtension(path) };
            new ReadOnlySpan<byte>(img.Data, t.Rgba.Length).CopyTo(t.Rgba);
            return t;
        }
        finally { RL.Raylib.UnloadImage(img); }
    }

    public static void WritePng(Texture t, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The native image borrows the managed array, so the array stays pinned until ExportImage
        // returns, and the image must not be unloaded: raylib does not own that memory.
        fixed (byte* p = t.Rgba)
        {
            var img = new RL.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            if (!RL.Raylib.ExportImage(img, path)) throw new IOException($"Could not write image '{path}'.");
        }
    }
}
