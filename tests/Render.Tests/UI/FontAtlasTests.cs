/*
 * Makes one font face both ways, compares their tables, then draws the same text with each and
 * compares the pixels. Fonts, drawing and unloading stay inside a single window.Invoke, because
 * they need the window's graphics context. Draw hands back plain byte arrays, so the pixel
 * comparison can run after both fonts are gone.
 */
using System.Numerics;
using MergeRoll.Engine.Tests.Rendering;
using RL = Raylib_cs;
using MergeRoll.WindowTests;
using MergeRoll.Engine.UI;

namespace MergeRoll.Engine.Tests.UI;

/// <summary>Faces rasterised on worker threads ahead of use must be the faces the graphics library's own loader
/// makes: the same glyph boxes and advances, and the same pixels when drawn (their mipmaps are made on the CPU).</summary>
[Collection(WindowCollection.Name)]
public sealed class FontAtlasTests(WindowFixture window)
{
    [WindowFact]
    public unsafe void A_face_rasterised_ahead_matches_the_loaders_glyph_for_glyph_and_pixel_for_pixel()
    {
        var result = window.Invoke(() =>
        {
            var (loaded, ahead) = Fonts.BothWays(48);
            try
            {
                Assert.NotNull(ahead);
                var a = ahead!.Value;
                // The counts must agree before the loop, which indexes both fonts' native arrays
                // by the same i without bounds checks.
                Assert.Equal(loaded.GlyphCount, a.GlyphCount);
                Assert.Equal(loaded.GlyphPadding, a.GlyphPadding);
                Assert.Equal(loaded.Texture.Width, a.Texture.Width);
                Assert.Equal(loaded.Texture.Height, a.Texture.Height);
                Assert.True(a.Texture.Mipmaps > 1, "the face rasterised ahead has no mipmaps");
                for (int i = 0; i < a.GlyphCount; i++)
                {
                    Assert.Equal(loaded.Glyphs[i].Value, a.Glyphs[i].Value);
                    Assert.Equal(loaded.Glyphs[i].AdvanceX, a.Glyphs[i].AdvanceX);
                    Assert.Equal(loaded.Glyphs[i].OffsetY, a.Glyphs[i].OffsetY);
                    Assert.Equal(loaded.Recs[i], a.Recs[i]);
                }
                // Drawn big and small (the small one reads the mipmaps), into a target of its own each.
                return (Draw(loaded), Draw(a));
            }
            finally
            {
                // Runs after both Draw calls have copied their pixels; if no face came back from
                // the ahead route, the loaded one is still released.
                RL.Raylib.UnloadFont(loaded);
                if (ahead is { } f) RL.Raylib.UnloadFont(f);
            }
        });
        var (expected, actual) = result;
        Assert.Equal(expected.Length, actual.Length);
        int inked = 0, off = 0;
        // Pixels are four bytes each, and the step of 4 compares the first channel, which is
        // enough for white text on black.
        for (int i = 0; i < expected.Length; i += 4)
        {
            if (expected[i] > 40) inked++;
            if (Math.Abs(expected[i] - actual[i]) > 6) off++;
        }
        Assert.True(inked > 500, $"only {inked} pixels of ink: nothing was drawn");
        // One differing pixel is allowed per hundred inked ones, rounded down: 1,250 inked pixels
        // allow 12.
        Assert.True(off <= inked / 100, $"{off} of {inked} inked pixels differ");
    }

    private static unsafe byte[] Draw(RL.Font font)
    {
        var target = RL.Raylib.LoadRenderTexture(320, 120);
        try
        {
            // Trilinear filtering is set for both fonts, so they are sampled alike and the text at
            // 13 blends between mipmap levels.
            RL.Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Trilinear);
            RL.Raylib.BeginTextureMode(target);
            RL.Raylib.ClearBackground(RL.Color.Black);
            RL.Raylib.DrawTextEx(font, "MERGE 2048", new Vector2(4, 4), 48, 0, RL.Color.White);
            RL.Raylib.DrawTextEx(font, "Level 12 coins", new Vector2(4, 70), 13, 0, RL.Color.White);
            RL.Raylib.EndTextureMode();
            var image = RL.Raylib.LoadImageFromTexture(target.Texture);
            // ToArray copies the pixels into managed memory before the finally block frees the
            // image they come from.
            try { return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray(); }
            finally { RL.Raylib.UnloadImage(image); }
        }
        finally { RL.Raylib.UnloadRenderTexture(target); }
    }
}
