using System.Globalization;
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Tweening;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;

namespace MergeRoll.Game.UI;

/// <summary>The coin flight every coin reward shows: the coins burst out around their start, then fly one
/// after another into the balance icon. The reward is already stored when the flight starts; the flight
/// writes nothing. Each landing plays the coin sound, vibrates and counts the balance label on by a share,
/// from the balance before the reward; the last coin shows the stored balance, so the rounding of the share
/// never shows a wrong total. Screens differ only in how they raise and lower the input blocker, which they
/// pass as actions.</summary>
public sealed class UICoinFly
{
    public const int CoinCount = 6;
    public const float BurstTime = 0.2f;
    public const float FlightDelay = 0.3f;

    private readonly IReadOnlyList<RectTransform?> _coins;
    private readonly int _from;
    private readonly int _share;
    private readonly int _total;
    private readonly Text? _balance;
    private readonly Action? _onLast;
    private int _landed;

    private UICoinFly(IReadOnlyList<RectTransform?> coins, int from, int total, Text? balance, Action? onLast)
    {
        _coins = coins;
        _from = from;
        _share = (int)(((long)total - from) / CoinCount);
        _total = total;
        _balance = balance;
        _onLast = onLast;
    }

    /// <summary>Landings so far.</summary>
    public int Landed => _landed;
    public bool IsDone => _landed >= Math.Max(_coins.Count, 1);

    /// <summary>Starts a flight and returns at once; the coins land between 0.6 s and 1.1 s of game time
    /// later. The label counts from <paramref name="from"/>, the balance before the reward, by a sixth of the
    /// reward a coin, and the last coin shows <paramref name="total"/>, the stored balance.
    /// <paramref name="onLast"/> runs right after the last landing.</summary>
    public static UICoinFly Play(IReadOnlyList<RectTransform?>? coins, GameObject? target, int from, int total,
        Text? balance, Action? onLast = null)
    {
        var fly = new UICoinFly(coins ?? Array.Empty<RectTransform?>(), from, total, balance, onLast);
        fly.Start(target);
        return fly;
    }

    private void Start(GameObject? target)
    {
        // Without coin images (or a balance icon to fly to) the balance shows at once.
        if (_coins.Count == 0 || target == null)
        {
            Show(last: true);
            return;
        }
        var random = EngineHost.Current.Random;
        for (int i = 0; i < _coins.Count; i++)
        {
            var coin = _coins[i];
            // Drawn for every slot, so the burst of the others stays the same if one image is missing.
            int dx = random.Next(-80, 80), dy = random.Next(-120, 120);
            if (coin == null)
            {
                Chronos.WaitOnSecond(Land, FlightDelay + 0.3f + 0.1f * i);
                continue;
            }
            var t = coin.Transform;
            Tweens.Kill(t);
            coin.GameObject.SetActive(true);
            coin.AnchoredPosition = Vector2.Zero;
            t.TweenBlendableMoveBy(ToWorld(t, new Vector2(dx, dy)), BurstTime);
            t.TweenMove(target.Transform.Position, 0.3f + 0.1f * i).SetDelay(FlightDelay).OnComplete(Land);
        }
    }

    // The offsets are canvas units; the coin's parent may be scaled.
    private static Vector3 ToWorld(Transform t, Vector2 canvas)
    {
        var s = t.Parent?.LossyScale ?? Vector3.One;
        return new Vector3(canvas.X * s.X, canvas.Y * s.Y, 0);
    }

    private void Land()
    {
        AudioManager.Instance?.PlaySFX(SFX.COIN);
        int k = _landed;
        if (k < _coins.Count) _coins[k]?.GameObject.SetActive(false);
        _landed++;
        Show(last: k == _coins.Count - 1);
    }

    private void Show(bool last)
    {
        EngineHost.Current.Vibration.Vibrate(25);
        long shown = last ? _total : _from + (long)_share * _landed;
        if (_balance != null) _balance.Value = shown.ToString(CultureInfo.InvariantCulture);
        if (last)
        {
            if (_coins.Count == 0) _landed = 1;
            _onLast?.Invoke();
        }
    }
}
