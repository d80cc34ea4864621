/*
 * Covers the ways a Sprite comes into being: loaded from a PNG through the resource system, made
 * from raw pixels, cut from another sprite, or drawn by SpriteLibrary. Only the loading test needs
 * a host and files on disk; the others work on sprites alone and look at sizes, texture
 * coordinates or alpha bytes.
 */
using System.Numerics;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;

namespace MergeRoll.Engine.Tests.UI;

public class SpriteTests
{
    [Fact]
    public void Png_sprites_load_by_resource_path_and_bad_files_give_null_with_a_warning()
    {
        // A fresh directory stands in as the content root. The host is disposed at the end of the
        // try block, before the finally deletes the files.
        var dir = Directory.CreateTempSubdirectory("sprites-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "UI"));
            new Texture(48, 32, Color.Red).SavePng(Path.Combine(dir, "UI", "Badge.png"));
            File.WriteAllText(Path.Combine(dir, "UI", "Broken.png"), "not an image");
            using var ui = TestHost.WithCanvas();
            ui.Host.Resources.ContentRoot = dir;
            ui.Host.Resources.AddFileLoader(new SpriteFileLoader());

            var badge = ui.Host.Resources.Load<Sprite>("UI/Badge");
            Assert.NotNull(badge);
            Assert.Equal(new Vector2(48, 32), badge.Size);

            Assert.Null(ui.Host.Resources.Load<Sprite>("UI/Broken"));
            Assert.True(ui.Host.Log.Contains("not a readable PNG"));
            Assert.Null(ui.Host.Resources.Load<Sprite>("UI/Missing"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Pixel_sprites_check_their_size_and_sub_sprites_share_the_texture()
    {
        // A 4 × 4 sprite needs 4 × 4 × 4 = 64 bytes, so 10 are refused. In the next case the empty
        // array does match a zero width, so the dimension itself must be checked.
        Assert.Throws<ArgumentException>(() => Sprite.FromPixels(4, 4, new byte[10]));
        Assert.Throws<ArgumentException>(() => Sprite.FromPixels(0, 4, Array.Empty<byte>()));
        var sheet = Sprite.FromPixels(64, 32, new byte[64 * 32 * 4], default, "sheet");
        var right = sheet.SubSprite(new Rect(32, 0, 32, 32), new Vector4(4));
        Assert.Same(sheet.Texture, right.Texture);
        // Uv is the cut as a fraction of the sheet: x 32 / 64 = 0.5, width 0.5, full height.
        Assert.Equal(new Rect(0.5f, 0, 0.5f, 1), right.Uv);
        Assert.True(right.HasBorder);
    }

    [Fact]
    public void Procedural_shapes_are_opaque_inside_clear_outside_and_shared()
    {
        Assert.Same(SpriteLibrary.Circle(64), SpriteLibrary.Circle(64));
        var rr = SpriteLibrary.RoundedRect(16);
        Assert.Equal(new Vector4(18), rr.Border);
        var ring = SpriteLibrary.Ring(64, 0.25f);
        Assert.Equal(0, Alpha(ring, 32, 32));          // hole
        Assert.Equal(255, Alpha(ring, 32, 3));          // band
        Assert.Equal(0, Alpha(SpriteLibrary.Circle(64), 0, 0)); // corner
    }

    /// <summary>
    /// Pixels are stored row by row, four bytes each with alpha last. For (32, 3) in a sprite 64
    /// wide the index is (3 × 64 + 32) × 4 + 3 = 899.
    /// </summary>
    private static int Alpha(Sprite s, int x, int y) => s.Texture.Pixels![(y * (int)s.Width + x) * 4 + 3];
}
