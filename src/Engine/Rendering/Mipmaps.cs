namespace MergeRoll.Engine.Rendering;

/// <summary>Mipmap chains made on the CPU, each level the 2 × 2 average of the one above (as a GPU makes
/// them), for uploads that carry every level. On software GL the driver's own mipmap generation compiles
/// shaders of its own the first time in a run, which cost a tenth of a second per kind of texture in the
/// window's first frames; an uploaded chain needs none of that.</summary>
internal static class Mipmaps
{
    /// <summary>Levels of a full chain down to 1 × 1 (halving each side, never below 1).</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; levels++) { w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); }
        return levels;
    }

    /// <summary>Bytes of the whole chain.</summary>
    public static long ChainBytes(int width, int height, int bytesPerPixel)
    {
        long total = 0;
        for (int w = width, h = height; ; )
        {
            total += (long)w * h * bytesPerPixel;
            if (w == 1 && h == 1) return total;
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
        }
    }

    /// <summary>Fills the levels after the first: <paramref name="chain"/> holds level 0 at its start and has room
    /// for <see cref="ChainBytes"/>.</summary>
    public static void Fill(Span<byte> chain, int width, int height, int bytesPerPixel)
    {
        int bpp = bytesPerPixel;
        int src = 0, sw = width, sh = height;
        while (sw > 1 || sh > 1)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            int dst = src + sw * sh * bpp;
            for (int y = 0; y < dh; y++)
            {
                int r0 = src + Math.Min(2 * y, sh - 1) * sw * bpp, r1 = src + Math.Min(2 * y + 1, sh - 1) * sw * bpp;
                int o = dst + y * dw * bpp;
                for (int x = 0; x < dw; x++)
                {
                    int c0 = Math.Min(2 * x, sw - 1) * bpp, c1 = Math.Min(2 * x + 1, sw - 1) * bpp;
                    for (int c = 0; c < bpp; c++)
                        chain[o + x * bpp + c] = (byte)((chain[r0 + c0 + c] + chain[r0 + c1 + c] + chain[r1 + c0 + c] + chain[r1 + c1 + c] + 2) >> 2);
                }
            }
            src = dst; sw = dw; sh = dh;
        }
    }

    /// <summary>Level 0 followed by its chain, in a new array.</summary>
    public static byte[] Chain(ReadOnlySpan<byte> level0, int width, int height, int bytesPerPixel, out int levels)
    {
        var chain = new byte[ChainBytes(width, height, bytesPerPixel)];
        level0.CopyTo(chain);
        Fill(chain, width, height, bytesPerPixel);
        levels = Levels(width, height);
        return chain;
    }
}
