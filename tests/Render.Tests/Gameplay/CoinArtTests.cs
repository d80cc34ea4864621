/*
 * Checks that asking twice for one coin size gives the same sprite, opaque in the middle and clear
 * in the corner, and that amounts follow the coin's tag.
 */
using System.Numerics;
using MergeRoll.Engine.UI;
using MergeRoll.Game.UI;

namespace MergeRoll.Engine.Tests.Gameplay;

public class CoinArtTests
{
    [Fact]
    public void The_coin_is_a_shared_opaque_disc_of_the_asked_size_and_labels_put_it_before_the_amount()
    {
        var coin = GameSprites.Coin(64);
        Assert.Same(coin, GameSprites.Coin(64));
        Assert.Equal(new Vector2(64, 64), coin.Size);
        Assert.Equal(255, Alpha(coin, 32, 32));
        Assert.Equal(0, Alpha(coin, 0, 0));
        Assert.Equal("<sprite=" + CoinAmount.SpriteIndex + "> 1.2K", CoinAmount.Text("1.2K"));
        Assert.Equal("<sprite=" + CoinAmount.SpriteIndex + "> +50", CoinAmount.Gain("50"));
    }

    /// <summary>
    /// Four bytes a pixel, row by row, alpha last: (32, 32) at width 64 is byte 8323.
    /// </summary>
    private static int Alpha(Sprite s, int x, int y) => s.Texture.Pixels![(y * (int)s.Width + x) * 4 + 3];
}
