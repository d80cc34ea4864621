/*
 * Checks the path from a marked-up string to placed glyphs. RichText.Parse turns the string into
 * items, each a character or a sprite with its own style, and Text.Layout places those items in
 * lines inside the label's rectangle. Fonts.Measure gives sizes without any label or host. Exact
 * glyph widths are not written down: the tests compare layouts with each other or with the
 * rectangle, so they do not depend on particular font metrics.
 */
using System.Numerics;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;

namespace MergeRoll.Engine.Tests.UI;

public class TextTests
{
    [Fact]
    public void Rich_text_parses_sprites_colours_bold_and_sizes_and_keeps_unknown_tags_literal()
    {
        var items = RichText.Parse("<sprite=19> 500 <color=#FF0000>x<b>2</b></color><size=50%>s</size><i>", rich: true, bold: false);
        // Writes a sprite as its index in brackets and a character as itself, so a whole parse can
        // be compared as one string.
        string Show(TextItem i) => i.IsSprite ? $"[{i.SpriteIndex}]" : char.ConvertFromUtf32(i.Codepoint);
        Assert.Equal("[19] 500 x2s<i>", string.Concat(items.Select(Show)));
        var x = items.First(i => i.Codepoint == 'x');
        Assert.Equal(new Color(1, 0, 0), x.Color);
        Assert.False(x.Bold);
        var two = items.First(i => i.Codepoint == '2');
        Assert.True(two.Bold);
        // The bold tag sits inside the colour tag, so the 2 carries both styles. The s comes after
        // the closing tag and must have no colour left.
        Assert.Equal(new Color(1, 0, 0), two.Color);
        var s = items.First(i => i.Codepoint == 's');
        Assert.Null(s.Color);
        Assert.Equal(0.5f, s.SizeScale);

        // Malformed tags stay text; with rich text off everything is literal.
        Assert.Equal("<sprite=x><color=#12>", string.Concat(RichText.Parse("<sprite=x><color=#12>", true, false).Select(Show)));
        Assert.Equal("<b>a</b>", string.Concat(RichText.Parse("<b>a</b>", false, false).Select(Show)));
        Assert.Equal("a < b", RichText.Strip("a < b"));
    }

    [Fact]
    public void Inline_sprite_takes_a_glyph_slot_sized_by_its_aspect()
    {
        using var ui = TestHost.WithCanvas();
        UiSprites.Register(19, SpriteLibrary.Circle());
        // Two pixels by one, hence 2 × 1 × 4 = 8 bytes. The 2:1 aspect is what the width check
        // further down relies on.
        UiSprites.Register(91, Sprite.FromPixels(2, 1, new byte[8], default, "wide"));
        var label = ui.Rect("coins", size: new Vector2(600, 100)).GameObject.AddComponent<Text>();
        label.FontSize = 50;
        label.Alignment = TextAlignment.MiddleLeft;
        label.Value = "<sprite=19> 500";
        var layout = label.Layout();
        Assert.Equal(5, layout.Items.Count);
        var coin = layout.Items[0];
        Assert.True(coin.Item.IsSprite);
        Assert.Equal(50 * TextLayout.SpriteHeightFactor, coin.Width, 3);
        Assert.Equal(coin.X + coin.Width, layout.Items[1].X, 3); // the space follows the coin's slot
        // Measures the same label without the sprite. This changes label.Value, so the next line
        // has to put the sprite text back before the comparison.
        float plain = new Func<float>(() => { label.Value = " 500"; return label.Layout().Size.X; })();
        label.Value = "<sprite=19> 500";
        // The sprite adds exactly its slot width to the line, with no extra gap.
        Assert.Equal(plain + coin.Width, label.Layout().Size.X, 3);

        label.Value = "<sprite=91>";
        Assert.Equal(2 * 50 * TextLayout.SpriteHeightFactor, label.Layout().Items[0].Width, 3);

        // An index nobody registered still reserves a square slot.
        label.Value = "<sprite=77>a";
        var l = label.Layout();
        Assert.Equal(50 * TextLayout.SpriteHeightFactor, l.Items[1].X, 3);
    }

    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 0f)]
    [InlineData(TextAlignment.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAlignment.LowerRight, 1f, 1f)]
    [InlineData(TextAlignment.UpperRight, 1f, 0f)]
    [InlineData(TextAlignment.MiddleLeft, 0f, 0.5f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAlignment align, float fx, float fy)
    {
        using var ui = TestHost.WithCanvas();
        var label = ui.Rect("l", size: new Vector2(800, 400)).GameObject.AddComponent<Text>();
        label.FontSize = 40;
        label.Alignment = align;
        label.Value = "Level 12";
        var layout = label.Layout();
        var w = layout.Size.X; var h = layout.Size.Y;
        // The factors share out the space left over: 0 puts the block at the left or top, 0.5 in
        // the middle, 1 at the right or bottom. Layout y runs down from the top of the rectangle,
        // unlike canvas coordinates.
        Assert.Equal((800 - w) * fx, layout.Items[0].X, 2);
        Assert.Equal((400 - h) * fy, layout.Lines[0].Y, 2);
    }

    [Fact]
    public void Word_wrap_breaks_at_spaces_and_auto_size_shrinks_to_fit()
    {
        using var ui = TestHost.WithCanvas();
        var label = ui.Rect("l", size: new Vector2(300, 400)).GameObject.AddComponent<Text>();
        label.FontSize = 40;
        label.Value = "WATCH A VIDEO TO GET 2500 COINS";
        var layout = label.Layout();
        Assert.True(layout.Lines.Count > 1);
        // Half a unit over the 300 width is tolerated for rounding.
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 300.5f, $"line of {l.Width}"));
        // No line starts with a space, no word is split.
        var lines = layout.Items.GroupBy(i => i.Line).Select(g => string.Concat(g.Select(i => char.ConvertFromUtf32(i.Item.Codepoint)))).ToList();
        // Joining with single spaces gives back the full text, which shows that the space at each
        // break is dropped from the items and nothing else is lost.
        Assert.Equal("WATCH A VIDEO TO GET 2500 COINS", string.Join(" ", lines));
        Assert.DoesNotContain(lines, s => s.StartsWith(' ') || s.EndsWith(' '));

        label.WordWrap = false;
        Assert.Single(label.Layout().Lines);

        // Wrapping is still off, so the text cannot fit by breaking and the font has to shrink
        // until the single line is within 300.
        label.AutoSize = true;
        label.MinFontSize = 10;
        var fit = label.Layout();
        Assert.True(fit.FontSize < 40);
        Assert.True(fit.Size.X <= 300.5f);

        // Explicit line breaks count even with word wrap off.
        label.Value = "a\nb\nc";
        Assert.Equal(3, label.Layout().Lines.Count);
    }

    [Fact]
    public void Headless_measurement_is_deterministic_and_grows_with_size()
    {
        var a = Fonts.Measure("1.23K", 40);
        var b = Fonts.Measure("1.23K", 40);
        Assert.Equal(a, b);
        // Width scales in proportion to the font size, so going from 40 to 80 doubles it.
        Assert.Equal(a.X * 2, Fonts.Measure("1.23K", 80).X, 3);
        Assert.True(Fonts.Measure("WWW", 40).X > Fonts.Measure("iii", 40).X);
    }
}
