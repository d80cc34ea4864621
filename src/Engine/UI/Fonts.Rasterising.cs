using MergeRoll.Engine.Rendering;
using RL = Raylib_cs;

namespace MergeRoll.Engine.UI;

public static unsafe partial class Fonts
{
    private static FontFace LoadFace(int size, bool bold)
    {
        var file = bold ? BoldFile : RegularFile ?? BoldFile;
        if (file != null)
        {
            var font = RL.Raylib.LoadFontEx(file, size, Codepoints, Codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                DropGlyphImages(font.Glyphs, font.GlyphCount);
                RL.Raylib.GenTextureMipmaps(ref font.Texture);
                RL.Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Trilinear);
                return new FontFace(font, true);
            }
            WarnOnce($"Font '{file}' could not be loaded; text uses the built-in bitmap font.");
        }
        var def = RL.Raylib.GetFontDefault();
        return new FontFace(def, false);
    }

    // ---- glyphs rasterised ahead of use

    /// <summary>Sizes of the bold face rasterised on worker threads as a window opens: the ones screens use. A
    /// window's first frames need several, and rasterising a big one takes tens of milliseconds; on the window's
    /// thread only the atlas upload is left.</summary>
    public static readonly int[] AheadSizes = { 16, 24, 32, 48, 64, 96, 128, 192 };

    /// <summary>Space around each glyph in an atlas (as the library's own loader leaves).</summary>
    private const int GlyphPadding = 4;

    /// <summary>A face's glyphs at one size and its atlas image, made in memory only (no GPU): it outlives a
    /// window and serves the next one.</summary>
    private sealed class Raster
    {
        public RL.GlyphInfo* Glyphs;
        public RL.Rectangle* Recs;
        public RL.Image Atlas;
        public int Count;

        public void Free()
        {
            RL.Raylib.UnloadFontData(Glyphs, Count);
            RL.Raylib.MemFree(Recs);
            RL.Raylib.UnloadImage(Atlas);
        }
    }

    private static readonly Dictionary<(bool Bold, int Size), Task<Raster?>> Rasters = new();
    private static Task? _ahead;

    /// <summary>Finds the font files and rasterises the bold face at <see cref="AheadSizes"/> on worker threads;
    /// the atlases go to the GPU when first drawn with. Once per window; sizes already made are not made again.</summary>
    public static void PrepareInBackground()
    {
        lock (Lock)
        {
            if (_ahead != null) return;
            _ahead = Task.Run(() =>
            {
                Resolve();
                var file = _boldFile;
                if (file == null) return;
                byte[] data;
                try { data = File.ReadAllBytes(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; } // the loader on first use says why
                lock (Lock)
                    foreach (int size in AheadSizes)
                        if (!Faces.ContainsKey((true, size)) && !Rasters.ContainsKey((true, size)))
                            Rasters[(true, size)] = Task.Run(() => Rasterize(data, size));
            });
        }
    }

    private static Raster? Rasterize(byte[] data, int size)
    {
        fixed (byte* bytes = data)
        fixed (int* codepoints = Codepoints)
        {
            var glyphs = RL.Raylib.LoadFontData(bytes, data.Length, size, codepoints, Codepoints.Length, RL.FontType.Default);
            if (glyphs == null) return null;
            RL.Rectangle* recs = null;
            var atlas = RL.Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, size, GlyphPadding, 0);
            DropGlyphImages(glyphs, Codepoints.Length);
            // Mipmaps made here, not by the driver on the window's thread.
            if (atlas.Format == RL.PixelFormat.UncompressedGrayAlpha) BoxMipmaps(ref atlas);
            return new Raster { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = Codepoints.Length };
        }
    }

    /// <summary>Frees each glyph's own picture: text draws from the atlas, and the pictures would hold a second
    /// copy of every glyph for as long as the face lives (at the big sizes, megabytes a face).</summary>
    private static void DropGlyphImages(RL.GlyphInfo* glyphs, int count)
    {
        for (int i = 0; i < count; i++)
        {
            RL.Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
    }

    /// <summary>Replaces a grey-and-alpha image's data with its full mipmap chain (see <see cref="Mipmaps"/>).</summary>
    private static void BoxMipmaps(ref RL.Image image)
    {
        const int bpp = 2;
        int w = image.Width, h = image.Height;
        if (w <= 0 || h <= 0 || image.Mipmaps > 1) return;
        long total = Mipmaps.ChainBytes(w, h, bpp);
        if (total > int.MaxValue) return;
        var data = (byte*)RL.Raylib.MemAlloc((uint)total);
        if (data == null) return;
        Buffer.MemoryCopy(image.Data, data, total, (long)w * h * bpp);
        Mipmaps.Fill(new Span<byte>(data, (int)total), w, h, bpp);
        RL.Raylib.MemFree(image.Data);
        image.Data = data;
        image.Mipmaps = Mipmaps.Levels(w, h);
    }

    /// <summary>The face from glyphs rasterised ahead, its atlas uploaded now; null when they could not be made.</summary>
    private static FontFace? FromRaster(int size, Raster? r)
    {
        if (r == null) return null;
        var texture = RL.Raylib.LoadTextureFromImage(r.Atlas);
        if (texture.Id == 0) { r.Free(); return null; }
        RL.Raylib.UnloadImage(r.Atlas);
        var font = new RL.Font { BaseSize = size, GlyphCount = r.Count, GlyphPadding = GlyphPadding, Glyphs = r.Glyphs, Recs = r.Recs, Texture = texture };
        if (font.Texture.Mipmaps <= 1) RL.Raylib.GenTextureMipmaps(ref font.Texture);
        RL.Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Trilinear);
        return new FontFace(font, true);
    }

    /// <summary>A bold face at a size made both ways, the library's loader and rasterised ahead, outside the
    /// cache (for tests; window thread). The caller unloads both.</summary>
    internal static (RL.Font Loaded, RL.Font? Ahead) BothWays(int size)
    {
        var file = BoldFile ?? throw new InvalidOperationException("no TrueType face on this machine");
        var loaded = LoadFace(size, true).Font;
        var ahead = FromRaster(size, Rasterize(File.ReadAllBytes(file), size));
        return (loaded, ahead?.Font);
    }

    private static Raster? Finished(Task<Raster?> made)
    {
        try { return made.GetAwaiter().GetResult(); }
        catch (Exception) { return null; } // the loader on first use tries again and says why
    }
}
