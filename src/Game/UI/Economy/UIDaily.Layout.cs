/*
 * Builds the daily screen in code and animates it frame by frame. Build creates the root, adds the
 * UIDaily component and fills its fields with what Tab, Day, Row and Coins return; the click
 * handlers come from Bind, which reads those fields. Positions in the arrays carry meaning: entry
 * i of the buttons, marks and glows is day i + 1, and entry k of the rows is challenge slot k.
 * Update reads _page, Streak and _canClaimReward and paints the tabs and day tiles to match.
 * Siblings created later draw over earlier ones, so the order of creation matters.
 */
using System.Globalization;
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;

namespace MergeRoll.Game.UI.Economy;

// The daily screen's template: two tabs, the login ladder (days 1-6 in a grid, day 7 wide) with its
// countdown, the three challenge rows with their countdown, and the challenge lists of the three slots.
public partial class UIDaily
{
    /// <summary>
    /// Tile centres on the login page, by day index; there must be one for each of the Days. Steps
    /// of 300 across and 320 down leave gaps of 30 between tiles of 270 by 290, and the last entry
    /// centres the wide day 7 below them.
    /// </summary>
    private static readonly Vector2[] DayCells =
    {
        new(-300, 290), new(0, 290), new(300, 290), new(-300, -30), new(0, -30), new(300, -30), new(0, -330),
    };

    /// <summary>
    /// Empty until Build fills it, so Update's loop over the days does nothing on a component that
    /// Build did not set up.
    /// </summary>
    private Image?[] _dayGlow = Array.Empty<Image?>();
    private Image? _loginTabFace, _challengeTabFace;

    /// <summary>Slot 0: levels won (indices 0, 1) and levels won without a spike (2, 3).</summary>
    public static List<ChallengeQuest> Slot0Challenges() => new()
    {
        new(0, "Win 2 levels", 2, 1000),
        new(1, "Win 4 levels", 4, 2500),
        new(2, "Win a level without hitting a spike", 1, 1500),
        new(3, "Win 3 levels without hitting a spike", 3, 4000),
    };

    /// <summary>Slot 1: coins from runs (0, 1), a win with the ball at 13 or more (2) or at 26 or more (3), launch pads (4).</summary>
    public static List<ChallengeQuest> Slot1Challenges() => new()
    {
        new(0, "Earn 2000 coins from levels", 2000, 1500),
        new(1, "Earn 6000 coins from levels", 6000, 3500),
        new(2, "Finish a level with a ball of 13 or more", 1, 2000),
        new(3, "Finish a level with a ball of 26 or more", 1, 5000),
        new(4, "Jump from 5 launch pads", 5, 1500),
    };

    /// <summary>Slot 2: levels won without a revive (0, 1), merges into your ball (2).</summary>
    public static List<ChallengeQuest> Slot2Challenges() => new()
    {
        new(0, "Win 2 levels without a revive", 2, 1500),
        new(1, "Win 5 levels without a revive", 5, 4000),
        new(2, "Merge 30 balls into yours", 30, 2000),
    };

    /// <summary>
    /// Returns the root object with its UIDaily filled in. Fields that Bind reads must be set
    /// before Bind runs, because it binds once and skips whatever is null at that time.
    /// </summary>
    public static GameObject Build()
    {
        var screen = UIKit.AnimatedScreen(ScreenNames.Daily);
        var root = screen.GameObject;
        var body = screen.Body!.Transform;
        var daily = root.AddComponent<UIDaily>();
        // GetNewChallenge saves a position in these lists, and SetChallengeData looks the
        // challenge up by it later. Reordering a list therefore changes which mission an already
        // saved draw means.
        daily.challenge1 = Slot0Challenges();
        daily.challenge2 = Slot1Challenges();
        daily.challenge3 = Slot2Challenges();

        UIKit.Title(body, "Title", "DAILY", new Vector2(0, 720), new Vector2(600, 140), 110);
        // The handler given here is empty because Bind adds Close to this button.
        daily.close = UIKit.IconButton(body, ButtonNames.DailyClose, KitIcons.Close, UIKit.Red, UIKit.TopLeft,
            new Vector2(UIKit.SafeSide + 65, -(UIKit.SafeTop + 65)), 130, () => { }).button;
        // One balance label serves the whole screen: login claims and all three challenge rows
        // count their coins up in it.
        var amount = UIKit.CoinStrip(body, "Coins", UIKit.TopRight, new Vector2(-UIKit.SafeSide, -(UIKit.SafeTop + 65)), new Vector2(340, 100), new Vector2(1, 0.5f));
        daily.playerCoin = amount;
        // The strip's coin icon is found by its name, next to the label; if there is none, coinObj
        // stays null.
        daily.coinObj = amount.Transform.Parent?.Find("Coin")?.GameObject;

        (daily.reward, daily._loginTabFace, daily.notifLogin) = Tab(body, ButtonNames.DailyLogin, "Login", new Vector2(-235, 555));
        (daily.challenge, daily._challengeTabFace, daily.notif) = Tab(body, ButtonNames.DailyChallenge, "Challenges", new Vector2(235, 555));
        // _page starts at 0, the login tab, so that tab's button starts disabled. Challenge()
        // enables it again when it slides to the other page.
        daily.reward!.Interactable = false;

        var area = UIKit.Node(body, "Pages");
        // The masked window is 1080 wide, the same as PageDistance, so a page moved by that
        // distance lies just outside it. Change the two together, or the hidden page shows at the
        // edge or slides too far.
        area.Place(UIKit.Center, UIKit.Center, new Vector2(0, -90), new Vector2(1080, 1140));
        area.GameObject.AddComponent<RectMask>();
        var login = UIKit.Node(area.Transform, "LoginPage");
        var quests = UIKit.Node(area.Transform, "ChallengePage");
        quests.AnchoredPosition = new Vector2(PageDistance, 0);
        // Slide takes entry 0 as the login page and entry 1 as the challenge page, the same
        // numbers _page uses.
        daily.containerSkin = new RectTransform?[] { login, quests };

        // One card behind the whole ladder, so the world does not show between the tiles.
        UIKit.Card(login.Transform, "LadderCard", new Vector2(0, -12), new Vector2(980, 960), UIKit.NavyDeep);
        daily._dayGlow = new Image?[Days];
        for (int i = 0; i < Days; i++)
        {
            var (button, mark, glow) = Day(login.Transform, i, DayCells[i]);
            daily.dailyBtns[i] = button;
            daily.claimed[i] = mark;
            daily._dayGlow[i] = glow;
        }
        daily.nextReward = UIKit.Fit(UIKit.Label(login.Transform, "NextReward", "Claim your reward!!", 56, Color.White, outline: 5f)
            .At(UIKit.Center, new Vector2(0, -535), new Vector2(900, 76)));

        // The height is three rows of 270 plus two gaps of 30, 870 in all. Another row or a taller
        // one needs a new height.
        var rows = UIKit.Column(quests.Transform, "Challenges", new Vector2(0, 70), new Vector2(960, 870), 30);
        // k becomes the row's id, its index into the saved progress, completion and claim lists.
        // The column places the rows, so they get a zero position.
        for (int k = 0; k < 3; k++)
            daily.challengeButton[k] = Row(rows.Transform, k, Vector2.Zero, amount, daily.coinObj);
        UIKit.Fit(UIKit.Label(quests.Transform, "NextLabel", "New challenges in", 40, UIKit.Gold, outline: 4f)
            .At(UIKit.Center, new Vector2(0, -450), new Vector2(700, 60)));
        daily.nextChallenge = UIKit.Fit(UIKit.Label(quests.Transform, "NextChallenge", "00:00:00", 60, Color.White, outline: 5f)
            .At(UIKit.Center, new Vector2(0, -515), new Vector2(500, 80)));

        // Created last and outside the masked pages, so the flying coins show above everything and
        // are not cut off on their way to the balance.
        var coins = UIKit.Node(body, "FlyCoins");
        coins.Place(UIKit.Center, UIKit.Center, Vector2.Zero, new Vector2(10, 10));
        daily.getCoin = Coins(coins.Transform);
        return root;
    }

    /// <summary>
    /// Makes the hidden coins for one burst, as many as UICoinFly.CoinCount. They must share one
    /// parent: Bind keeps the parent of the first login coin, and a claim moves that parent onto
    /// the claimed day so the whole burst starts there.
    /// </summary>
    private static RectTransform?[] Coins(Transform parent)
    {
        var list = new RectTransform?[UICoinFly.CoinCount];
        for (int i = 0; i < list.Length; i++)
        {
            var coin = UIKit.Picture(parent, "Coin" + i, GameSprites.Coin(), Color.White).At(UIKit.Center, Vector2.Zero, new Vector2(90, 90));
            coin.GameObject.SetActive(false);
            list[i] = coin.RectTransform;
        }
        return list;
    }

    // A tab: a rounded face that turns gold while its page shows (the shown tab is the one not interactable).
    private static (Button Button, Image Face, GameObject Badge) Tab(Transform parent, string name, string text, Vector2 position)
    {
        var face = UIKit.Panel(parent, name, UIKit.PlainFace, 50).At(UIKit.Center, position, new Vector2(440, 110));
        face.RaycastTarget = true;
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        // The shown tab is disabled, and a white disabled colour keeps the button from tinting the
        // colour that Update gives the face.
        button.DisabledColor = Color.White;
        UIKit.Fit(UIKit.Label(face.Transform, "Label", text, 54, Color.White, outline: 5f)).RectTransform.Stretch(20, 6, 20, 6);
        var badge = UIKit.Badge(face.Transform, new Vector2(200, 45), 50);
        // Hidden until there is something to claim: UpdateRewardState switches the login badge,
        // RefreshBadges the challenge one.
        badge.GameObject.SetActive(false);
        return (button, face, badge.GameObject);
    }

    /// <summary>
    /// Builds one day's halo, tile and claimed mark. The halo is a sibling made before the tile, so
    /// it lies behind it, and it is 110 larger in both directions: 55 past each side, or 380 by 400
    /// behind a normal tile.
    /// </summary>
    private static (Button Button, GameObject Mark, Image Glow) Day(Transform parent, int index, Vector2 position)
    {
        bool wide = index == Days - 1;
        var size = wide ? new Vector2(880, 260) : new Vector2(270, 290);
        // A soft halo the tile's own shape, reaching past its rim on every side.
        var glow = UIKit.Picture(parent, "Glow" + index, SpriteLibrary.SoftShadow(56, 40), new Color(1f, 0.85f, 0.3f, 0.8f)).At(UIKit.Center, position, size + new Vector2(110, 110));
        glow.Type = ImageType.Sliced;
        glow.GameObject.SetActive(false);
        var tile = UIKit.Picture(parent, ButtonNames.Day(index + 1), EconomySprites.OwnedTile, Color.White).At(UIKit.Center, position, size);
        tile.Type = ImageType.Sliced;
        tile.RaycastTarget = true;
        var button = tile.GameObject.AddComponent<Button>();
        button.TargetGraphic = tile;
        // At most one day can be pressed at a time, so the others must not look greyed out; the
        // claimed mark shows their state instead.
        button.DisabledColor = Color.White;
        tile.GameObject.AddComponent<DailyButton>().reward = LoginRewards[index];
        UIKit.Fit(UIKit.Label(tile.Transform, "Day", "Day " + (index + 1).ToString(CultureInfo.InvariantCulture), 52, UIKit.Gold, outline: 5f)
            .At(UIKit.Top, new Vector2(0, -48), new Vector2(size.X - 30, 66)));
        float coin = wide ? 120 : 88;
        UIKit.Picture(tile.Transform, "Coin", GameSprites.Coin(), Color.White).At(UIKit.Center, wide ? new Vector2(-150, -20) : new Vector2(0, -12), new Vector2(coin, coin));
        UIKit.Fit(UIKit.Label(tile.Transform, "Amount", LoginRewards[index].ToString("N0", CultureInfo.InvariantCulture), wide ? 80 : 56, Color.White, outline: 5f)
            .At(UIKit.Center, wide ? new Vector2(90, -20) : new Vector2(0, -100), wide ? new Vector2(360, 100) : new Vector2(240, 70)));
        // A claimed day dims its coins under a tick but keeps its "Day N" readable above them.
        var mark = UIKit.Panel(tile.Transform, "Claimed", new Color(0.04f, 0.06f, 0.16f, 0.7f), 36);
        mark.RectTransform.Stretch(8, 8, 8, 92);
        var tick = UIKit.Picture(mark.Transform, "Tick", SpriteLibrary.Circle(), UIKit.Green).At(UIKit.Center, Vector2.Zero, new Vector2(110, 110));
        UIKit.Picture(tick.Transform, "Icon", KitIcons.Tick, Color.White).At(UIKit.Center, Vector2.Zero, new Vector2(74, 74));
        // EnableUI shows the marks of the days below the streak, and ClaimReward pops in the mark
        // of the day just claimed.
        mark.GameObject.SetActive(false);
        return (button, mark.GameObject, glow);
    }

    /// <summary>
    /// Builds one challenge row with its completion panel and connects both to a ChallengeButton.
    /// Texts and fill start as placeholders; SetData or UpdateData writes the real mission, goal
    /// and reward.
    /// </summary>
    private static ChallengeButton Row(Transform parent, int slot, Vector2 position, Text balance, GameObject? coinObj)
    {
        var face = UIKit.Card(parent, "Challenge" + slot, position, new Vector2(960, 270));
        var row = face.GameObject.AddComponent<ChallengeButton>();
        row.id = slot;
        row.playerCoin = balance;
        row.coinObj = coinObj;
        // A long mission wraps to a second line before it shrinks.
        var mission = UIKit.Fit(UIKit.Label(face.Transform, "Mission", "", 46, Color.White, TextAlignment.MiddleLeft, outline: 4f)
            .At(UIKit.TopLeft, new Vector2(40, -62), new Vector2(560, 110), new Vector2(0, 0.5f)));
        mission.WordWrap = true;
        mission.LineSpacing = 0.9f;
        var reward = UIKit.Fit(UIKit.Label(face.Transform, "Reward", "+0", 56, UIKit.Gold, TextAlignment.MiddleLeft, outline: 5f)
            .At(UIKit.TopRight, new Vector2(-40, -62), new Vector2(200, 80), new Vector2(1, 0.5f)));
        UIKit.Picture(face.Transform, "Coin", GameSprites.Coin(), Color.White).At(UIKit.TopRight, new Vector2(-280, -62), new Vector2(70, 70), UIKit.Center);
        var track = UIKit.Panel(face.Transform, "Track", UIKit.NavyDeep, 26).At(UIKit.Center, new Vector2(-100, -66), new Vector2(700, 56));
        var fill = UIKit.Picture(track.Transform, "Fill", SpriteLibrary.RoundedRect(22), UIKit.Green);
        fill.RectTransform.Stretch(5, 5, 5, 5);
        // ShowLabels sets the fill amount to progress divided by goal, so the bar is uncovered
        // from one side and its rounded shape is not squeezed.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var progress = UIKit.Fit(UIKit.Label(track.Transform, "Progress", "0/1", 40, Color.White, outline: 4f));
        progress.RectTransform.Stretch(10, 2, 10, 2);

        // The completion panel: the mission ticked off and the claim button.
        var done = UIKit.Panel(face.Transform, "Claimed", Color.FromBytes(34, 92, 64), 44);
        // The panel covers the whole row and is made after the mission, bar and reward, so it
        // hides them once shown.
        done.RectTransform.Stretch(0, 0, 0, 0);
        UIKit.Picture(done.Transform, "Tick", KitIcons.Tick, Color.White).At(UIKit.TopLeft, new Vector2(70, -70), new Vector2(64, 64), UIKit.Center);
        var doneText = UIKit.Fit(UIKit.Label(done.Transform, "Mission", "", 46, Color.White, TextAlignment.MiddleLeft, outline: 4f)
            .At(UIKit.TopLeft, new Vector2(110, -70), new Vector2(760, 116), new Vector2(0, 0.5f)));
        doneText.WordWrap = true;
        doneText.LineSpacing = 0.9f;
        // The empty handler is a placeholder; ChallengeButton.Bind adds OnClaim, which pays the
        // reward.
        var claim = UIKit.Pill(done.Transform, ButtonNames.ClaimChallenge(slot), "CLAIM", PillStyle.Reward, new Vector2(220, -50), new Vector2(380, 110), () => { });
        done.GameObject.SetActive(false);

        // Both labels get the same mission text, so it stays readable when the completion panel
        // covers the first one.
        row.description = new Text?[] { mission, doneText };
        row.reward = reward;
        row.progress = progress;
        row.fill = fill;
        row.claimed = done.GameObject;
        row.claim = claim.button;
        row.claimLabel = claim.label;
        var coins = UIKit.Node(face.Transform, "FlyCoins");
        // The same offset as the claim button, so the coins burst from where the player pressed.
        // The node comes after the panel and so draws above it.
        coins.Place(UIKit.Center, UIKit.Center, new Vector2(220, -50), new Vector2(10, 10));
        row.getCoin = Coins(coins.Transform);
        return row;
    }

    protected override void Update()
    {
        // The shown tab is gold; the claimable day glows and breathes.
        if (_loginTabFace != null) _loginTabFace.Color = _page == 0 ? UIKit.Orange : UIKit.PlainFace;
        // _page changes only when the half-second slide has ended, so the tab colours switch at
        // the end of the slide, not at the press.
        if (_challengeTabFace != null) _challengeTabFace.Color = _page == 1 ? UIKit.Orange : UIKit.PlainFace;
        // Swings between 0.25 and 0.85, once in about 1.6 seconds. Real time keeps the pace steady
        // when the game's time scale changes.
        float pulse = 0.55f + 0.3f * MathF.Sin((float)Time.RealtimeSinceStartup * 4f);
        for (int i = 0; i < _dayGlow.Length; i++)
        {
            if (_dayGlow[i] is not { } g) continue;
            // With a streak of 2 only index 2, the day 3 tile, can glow, and only while a claim is
            // open and its button can be pressed. A claim clears _canClaimReward, so the glow goes
            // out on the next update.
            bool on = i == Streak && _canClaimReward && (dailyBtns[i]?.Interactable ?? false);
            if (g.GameObject.ActiveSelf != on) g.GameObject.SetActive(on);
            if (on) g.Color = g.Color.WithAlpha(pulse);
            // The claimable day wears the gold rim and breathes a little.
            if (dailyBtns[i]?.GetComponent<Image>() is { } tile)
            {
                // Written for both states, so a tile that stops being claimable gets its plain art
                // and a scale of 1 back.
                tile.Sprite = on ? EconomySprites.EquippedTile : EconomySprites.OwnedTile;
                // The same sine as the glow, so the tile grows as the halo brightens, between 0.97
                // and 1.03 of its size.
                float s = on ? 1f + 0.03f * MathF.Sin((float)Time.RealtimeSinceStartup * 4f) : 1f;
                tile.Transform.LocalScale = new Vector3(s, s, 1f);
            }
        }
    }
}
