using System.Globalization;
using System.Numerics;
using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>The coin-fly payout every coin reward uses: the coins burst out around their start, then
/// fly one after another into the balance icon. Each landing plays the coin sound, vibrates, adds the
/// per-coin share to <see cref="GameManager.Money"/> (every step is stored) and refreshes the balance
/// label; the last coin sets the exact total, so the rounding of the share never loses or makes coins.
/// Screens differ only in how they raise and lower the input blocker, which they pass as actions.</summary>
public sealed class UICoinFly
{
    public const int CoinCount = 6;
    public const float BurstTime = 0.2f;
    public const float FlightDelay = 0.3f;

    private readonly IReadOnlyList<RectTransform?> _coins;
    private readonly int _share;
    private readonly int _total;
    private readonly Text? _balance;
    private readonly Action? _onLast;
    private int _landed;

    private UICoinFly(IReadOnlyList<RectTransform?> coins, int share, int total, Text? balance, Action? onLast)
    {
        _coins = coins;
        _share = share;
        _total = total;
        _balance = balance;
        _onLast = onLast;
    }

    /// <summary>Landings so far.</summary>
    public int Landed => _landed;
    public bool IsDone => _landed >= Math.Max(_coins.Count, 1);

    /// <summary>Starts a payout and returns at once; the coins land between 0.6 s and 1.1 s of game time
    /// later. <paramref name="share"/> is added per coin, <paramref name="total"/> is the balance the last
    /// coin sets. <paramref name="onLast"/> runs right after the last landing.</summary>
    public static UICoinFly Play(IReadOnlyList<RectTransform?>? coins, GameObject? target, int share, int total,
        Text? balance, Action? onLast = null)
    {
        var fly = new UICoinFly(coins ?? Array.Empty<RectTransform?>(), share, total, balance, onLast);
        fly.Start(target);
        return fly;
    }

    private void Start(GameObject? target)
    {
        // Without coin images (or a balance icon to fly to) the reward still has to arrive: pay at once.
        if (_coins.Count == 0 || target == null)
        {
            Pay(last: true);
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
        Pay(last: k == _coins.Count - 1);
    }

    private void Pay(bool last)
    {
        var gm = GameManager.Instance;
        if (gm != null) gm.Money = last ? _total : gm.Money + _share;
        EngineHost.Current.Vibration.Vibrate(25);
        if (gm != null && _balance != null) _balance.Value = gm.Money.ToString(CultureInfo.InvariantCulture);
        if (last)
        {
            if (_coins.Count == 0) _landed = 1;
            _onLast?.Invoke();
        }
    }
}
