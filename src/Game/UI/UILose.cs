using System.Globalization;
using System.Numerics;
using MergeRoll.Engine.Animation;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;

namespace MergeRoll.Game.UI;

/// <summary>The screen of a lost run: a consolation of 50 coins, stored (with its count towards the coins
/// challenge, one write) when the player leaves by continue (back to the menu, same level) or retry
/// (straight into the same level), then shown by the coin flight.</summary>
public class UILose : Component
{
    /// <summary>
    /// Feeds both the payout and the second challenge's progress, so changing it alters the two
    /// together.
    /// </summary>
    public const int Consolation = 50;

    private Animator? _anim;
    public Text? reward;
    public Text? playerCoin;
    public Button?[] watchAds = Array.Empty<Button?>();
    public Button? cont;
    public Button? retry;
    private bool _paid;
    public RectTransform?[] getCoin = Array.Empty<RectTransform?>();
    public GameObject? coinObj;

    /// <summary>The payout in flight, if any.</summary>
    public UICoinFly? Payout { get; private set; }

    private static GameManager? GM => GameManager.Instance;

    protected override void Awake()
    {
        _anim = GetComponent<Animator>();
    }

    public void EnableUI()
    {
        var gm = GM;
        var audio = AudioManager.Instance;
        audio?.PlaySFX(SFX.LOSE);
        audio?.PlayBGM(BGM.WATER, false);
        audio?.PlayBGM(false);
        Payout = null;
        _paid = false;
        if (gm == null) return;

        gm.TempMoney = Consolation;
        if (reward != null) reward.Value = CoinAmount.Text(SuffixFormat.FormatWithSuffix(gm.TempMoney));
        if (playerCoin != null) playerCoin.Value = gm.Money.ToString(CultureInfo.InvariantCulture);

        if (!Application.InternetReachable && gm.noConnectionBlock)
            UIManager.Instance?.noConnection?.SetActive(true);
    }

    public void Continue() => Leave("continue_lose", retryLevel: false);

    public void Retry() => Leave("retry", retryLevel: true);

    private void Leave(string button, bool retryLevel)
    {
        var gm = GM;
        if (gm == null || _paid) return;
        _paid = true;
        ClickFeedback.Play();
        int from = gm.Money, coins = gm.TempMoney;
        gm.Grant(() =>
        {
            gm.Money = GameManager.SaturatingAdd(gm.Money, coins);
            gm.CountCoinsChallenge(coins);
        });
        ClickFeedback.Log(button);
        if (reward != null) reward.Value = CoinAmount.Text(coins.ToString(CultureInfo.InvariantCulture));
        GetMoneyAnimation(from);
        Chronos.WaitOnRealtimeSecond(() => MoveOn(retryLevel), 1f);
    }

    /// <summary>The coin flight into the balance label; the blocker stays up until the next screen change.</summary>
    public void GetMoneyAnimation(int from)
    {
        UIManager.Instance?.Raycast?.SetActive(true);
        Payout = UICoinFly.Play(getCoin, coinObj, from, GM?.Money ?? from, playerCoin);
    }

    // The stored level stays as it is on both ways: the menu with the same stage rebuilt, or that stage again at once.
    private static void MoveOn(bool retryLevel)
    {
        var ui = UIManager.Instance;
        if (ui == null) return;
        // Two different overloads are called here: bool first for the retry, float first for the
        // menu. Swapping the arguments still compiles but takes the other route.
        if (retryLevel) ui.StartTransition(true, 0f);
        else ui.StartTransition(0f, false);
    }

    // Layout -------------------------------------------------------------------------------------------

    /// <summary>The "Lose" screen.</summary>
    public static GameObject Build()
    {
        var screen = UIKit.AnimatedScreen(ScreenNames.Lose);
        var root = screen.GameObject;
        var t = screen.Body!.Transform;
        var ui = root.AddComponent<UILose>();

        (ui.playerCoin, ui.coinObj) = UIKit.Balance(t);
        var title = UIKit.Label(t, "Title", "LEVEL FAILED", 110, UIKit.Red, outline: 9f)
            .At(UIKit.Center, new Vector2(0, 470), new Vector2(960, 150));
        title.AutoSize = true;
        title.MinFontSize = 48;

        var card = UIKit.Card(t, "Card", new Vector2(0, 60), new Vector2(820, 520)).Transform;
        // The lost ball, cracked in two on a dark disc.
        var ball = UIKit.Picture(card, "Ball", SpriteLibrary.Circle(256), UIKit.NavyDeep)
            .At(UIKit.Top, new Vector2(0, -40), new Vector2(180, 180), UIKit.Top);
        UIKit.Picture(ball.Transform, "Face", KitIcons.BrokenBall, UIKit.Red).At(UIKit.Center, Vector2.Zero, new Vector2(170, 170));
        UIKit.Picture(ball.Transform, "Shine", SpriteLibrary.Circle(), new Color(1, 1, 1, 0.35f)).At(UIKit.Center, new Vector2(-44, 34), new Vector2(34, 34));
        UIKit.Label(card, "Caption", "CONSOLATION", 44, Color.FromBytes(170, 182, 230), outline: 0f)
            .At(UIKit.Center, new Vector2(0, -20), new Vector2(600, 60));
        ui.reward = UIKit.RewardStrip(card, "Reward", new Vector2(0, -130), new Vector2(480, 120), 84);

        ui.retry = UIKit.Pill(t, ButtonNames.Retry, "RETRY", PillStyle.Go, new Vector2(0, -420), new Vector2(620, 160), ui.Retry, fontSize: 76).button;
        ui.cont = UIKit.Pill(t, ButtonNames.ContinueLose, "CONTINUE", PillStyle.Plain, new Vector2(0, -610), new Vector2(440, 116), ui.Continue, fontSize: 50).button;
        ui.getCoin = UIKit.FlyingCoins(t, new Vector2(-130, -70));
        return root;
    }
}
