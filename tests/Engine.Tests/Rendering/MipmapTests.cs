using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.Tests.Rendering;

/// <summary>Mipmap chains made on the CPU: each level half the one above (never below one pixel), each pixel
/// the rounded mean of the 2 × 2 it covers (sizes round down, as a GPU's do; a side one pixel long is read twice).</summary>
public class MipmapTests
{
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(4, 4, 3, 4 * 4 + 2 * 2 + 1)]
    [InlineData(4, 128, 8, 4 * 128 + 2 * 64 + 32 + 16 + 8 + 4 + 2 + 1)]
    [InlineData(84, 84, 7, 84 * 84 + 42 * 42 + 21 * 21 + 10 * 10 + 5 * 5 + 2 * 2 + 1)]
    public void A_chain_goes_down_to_one_pixel(int w, int h, int levels, int pixels)
    {
        Assert.Equal(levels, Mipmaps.Levels(w, h));
        Assert.Equal(pixels * 2L, Mipmaps.ChainBytes(w, h, 2));
    }

    [Fact]
    public void Each_level_averages_the_one_above_per_channel()
    {
        // 3 × 2, two channels: it halves to 1 × 1, made from the first two columns.
        byte[] level0 =
        {
            0, 255, 10, 255, 100, 0,
            20, 255, 30, 253, 200, 0,
        };
        var chain = Mipmaps.Chain(level0, 3, 2, 2, out int levels);
        Assert.Equal(2, levels);
        Assert.Equal(level0, chain[..12]);
        Assert.Equal(new byte[] { 15, 255 }, chain[12..14]); // (0 + 10 + 20 + 30 + 2) / 4, (255·3 + 253 + 2) / 4
        Assert.Equal(12 + 2, chain.Length);
    }
}
