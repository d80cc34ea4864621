using System.Globalization;
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Services;

namespace MergeRoll.Game.UI.Economy;

/// <summary>The daily screen. Login tab: a seven-day ladder, one claim per 24 hours of UTC time, reset to day 1
/// after more than 48 hours without a claim. Challenge tab: three challenges drawn afresh on every new local
/// date, advanced by play and claimed by hand.</summary>
public partial class UIDaily : Component
{
    /// <summary>One challenge of a slot's list; its index in the list decides what advances it.</summary>
    public sealed class ChallengeQuest
    {
        public int id;
        public string mission = "";
        public int requirement = 1;
        public int reward;

        public ChallengeQuest() { }
        public ChallengeQuest(int id, string mission, int requirement, int reward)
        {
            this.id = id; this.mission = mission; this.requirement = requirement; this.reward = reward;
        }
    }

    /// <summary>Coins of each login day, by the day button's index.</summary>
    public static readonly int[] LoginRewards = { 1000, 2500, 5000, 7500, 10000, 12000, 15000 };
    public const int Days = 7;
    /// <summary>How far a tab page slides; a full canvas width.</summary>
    public const float PageDistance = 1080f;

    public Button?[] dailyBtns = new Button?[Days];
    public Button? close;
    public Button? reward, challenge;
    public GameObject?[] claimed = new GameObject?[Days];
    public GameObject? notif;
    public GameObject? notifLogin;
    public Text? nextReward;
    public Text? nextChallenge;
    public Text? playerCoin;
    private RectTransform? _rectCoin;
    public ChallengeButton?[] challengeButton = new ChallengeButton?[3];
    public List<ChallengeQuest> challenge1 = new();
    public List<ChallengeQuest> challenge2 = new();
    public List<ChallengeQuest> challenge3 = new();
    private int _page;
    public bool canClick = true;
    public RectTransform?[] containerSkin = new RectTransform?[2];
    private bool _canClaimReward;
    private readonly float _claimDeadline = 48f;
    private readonly float _claimCooldown = 24f;
    public RectTransform?[] getCoin = Array.Empty<RectTransform?>();
    public GameObject? coinObj;

    private bool _bound;
    // The once-a-second check reads these instead of parsing the stored texts every time: it also runs
    // twelve times a second during a finish at time scale 12, where a frame must not make garbage.
    private DateTime? _claimUtc;
    private bool _claimRead;
    private DateTime _checkedDate;

    /// <summary>Shown tab: 0 login, 1 challenges.</summary>
    public int Page => _page;
    /// <summary>A login claim is possible now (as of the last once-a-second check).</summary>
    public bool CanClaimReward => _canClaimReward;
    /// <summary>Something waits on this screen: a login claim or a completed, unclaimed challenge. The
    /// menu's daily badge shows this.</summary>
    public bool HasSomethingToClaim => _canClaimReward || AnyCompleteUnclaimed();

    private static GameManager? GM => GameManager.Instance;

    protected override void Awake() => Bind();

    /// <summary>Binds the buttons once; safe to call again.</summary>
    public void Bind()
    {
        if (_bound) return;
        _bound = true;
        for (int i = 0; i < dailyBtns.Length; i++)
        {
            int id = i;
            dailyBtns[i]?.OnClick.AddListener(() => ClaimReward(id));
        }
        close?.OnClick.AddListener(Close);
        reward?.OnClick.AddListener(Reward);
        challenge?.OnClick.AddListener(Challenge);
        _rectCoin = getCoin.Length > 0 ? getCoin[0]?.Transform.Parent?.GameObject.GetComponent<RectTransform>() : null;
        foreach (var c in challengeButton) c?.Bind();
    }

    /// <summary>The list of a slot (0, 1 or 2).</summary>
    public List<ChallengeQuest> ListOf(int slot) => slot switch { 0 => challenge1, 1 => challenge2, _ => challenge3 };

    /// <summary>The login rule, once a second for the whole run of the app.</summary>
    public void UpdateRewardState()
    {
        Bind();
        var gm = GM;
        if (gm == null) return;
        _canClaimReward = true;
        if (LastClaimUtc(gm) is { } last)
        {
            double h = (WallClock.UtcNow - last).TotalHours;
            if (h > _claimDeadline)
            {
                // The streak and its claim time go back together.
                gm.Grant(() =>
                {
                    SetLastClaim(gm, null);
                    gm.CurrentStreak = 0;
                });
                EnableUI();
            }
            // A clock set back gives a negative span: locked until the clock passes the cooldown again.
            else if (h < _claimCooldown) _canClaimReward = false;
        }
        notifLogin?.SetActive(_canClaimReward);
        OnBadges(HasSomethingToClaim);
        UpdateUI();
    }

    // The main menu's daily badge shows whenever something waits here.
    private static void OnBadges(bool somethingToClaim)
    {
        var badge = UIManager.Instance?.uiMenu?.notifDaily;
        if (badge != null && badge.ActiveSelf != somethingToClaim) badge.SetActive(somethingToClaim);
    }

    private DateTime? LastClaimUtc(GameManager gm)
    {
        if (!_claimRead)
        {
            _claimUtc = gm.LastClaimTime;
            _claimRead = true;
        }
        return _claimUtc;
    }

    // Read back once after the write, so the check uses what a restart would read (whole seconds).
    private void SetLastClaim(GameManager gm, DateTime? utc)
    {
        gm.LastClaimTime = utc;
        _claimRead = false;
    }

    private int Streak => Math.Clamp(GM?.CurrentStreak ?? 0, 0, Days - 1);

    private void UpdateUI()
    {
        var gm = GM;
        if (gm == null) return;
        int streak = Streak;
        if (streak < dailyBtns.Length && dailyBtns[streak] is { } today) today.Interactable = _canClaimReward;
        if (gm.CurrentStreak == 0 && _canClaimReward)
            foreach (var m in claimed) m?.SetActive(false);

        var now = WallClock.Now;
        // The countdowns are written only where they can be seen.
        if (GameObject.ActiveInHierarchy)
        {
            if (nextReward != null)
            {
                if (_canClaimReward) nextReward.Value = "Claim your reward!!";
                else if (LastClaimUtc(gm) is { } last)
                    nextReward.Value = "Next reward in: " + Countdown(last.AddHours(_claimCooldown) - WallClock.UtcNow);
            }
            if (nextChallenge != null) nextChallenge.Value = Countdown(now.Date.AddDays(1) - now);
        }

        // Each local date is checked once; a new one draws the day's challenges.
        if (now.Date != _checkedDate)
        {
            if ((now.Date - gm.LastChallengeDate.Date).TotalDays >= 1)
            {
                GetNewChallenge();
                gm.LastChallengeDate = now.Date;
            }
            _checkedDate = now.Date;
        }
    }

    /// <summary>"hh:mm:ss" of a span, whole seconds; the hours are the total, so a span past a day still reads right.</summary>
    public static string Countdown(TimeSpan span)
    {
        if (span < TimeSpan.Zero) span = TimeSpan.Zero;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)span.TotalHours, span.Minutes, span.Seconds);
    }

    private void ClaimReward(int id)
    {
        ClickFeedback.Play();
        var gm = GM;
        if (!_canClaimReward || gm == null || id != Streak || id < 0 || id >= Days) return;
        // Until the next check, a second press in the same second must not pay again.
        _canClaimReward = false;
        if (id < dailyBtns.Length && dailyBtns[id] is { } b) b.Interactable = false;
        if (id < claimed.Length && claimed[id] is { } mark) Pop(mark);
        AdsManager.Instance?.SendAnalytics("claim_daily_login", "day", (id + 1).ToString(CultureInfo.InvariantCulture));
        int streak = gm.CurrentStreak + 1, from = gm.Money;
        // The streak, the claim time and the day's coins: one write.
        gm.Grant(() =>
        {
            gm.CurrentStreak = streak > Days - 1 ? 0 : streak;
            SetLastClaim(gm, WallClock.UtcNow);
            gm.Money = GameManager.SaturatingAdd(gm.Money, LoginRewards[id]);
        });
        notifLogin?.SetActive(false);
        GetMoneyAnimation(id, from);
        UpdateUI();
        OnBadges(HasSomethingToClaim);
    }

    private void GetMoneyAnimation(int id, int from)
    {
        // The burst starts at the claimed day.
        if (_rectCoin != null && id < dailyBtns.Length && dailyBtns[id] is { } day)
            _rectCoin.Transform.Position = day.Transform.Position;
        var raycast = UIManager.Instance?.Raycast;
        raycast?.SetActive(true);
        UICoinFly.Play(getCoin, coinObj, from, GM?.Money ?? from, playerCoin, () => raycast?.SetActive(false));
    }

    /// <summary>Brings the screen up to date; runs every time it opens.</summary>
    public void EnableUI()
    {
        Bind();
        var gm = GM;
        if (gm == null) return;
        int streak = Streak;
        // Right after day 7 the ladder stands at 0 again: its seven marks stay until day 1 can be claimed.
        int shown = gm.CurrentStreak == 0 && LastClaimUtc(gm) != null && !_canClaimReward ? Days : streak;
        for (int i = 0; i < claimed.Length; i++) claimed[i]?.SetActive(i < shown);
        for (int i = 0; i < dailyBtns.Length; i++)
            if (i != streak && dailyBtns[i] is { } b) b.Interactable = false;
        if (playerCoin != null) playerCoin.Value = gm.Money.ToString(CultureInfo.InvariantCulture);
        SetChallengeData(true);
        RefreshBadges();
        UpdateUI();
        ClickFeedback.Log(_page == 1 ? "daily_challenge" : "daily_login");
    }

    /// <summary>The challenge tab's badge (and the menu's) after a claim or a refresh.</summary>
    public void RefreshBadges()
    {
        bool waiting = AnyCompleteUnclaimed();
        if (notif != null && notif.ActiveSelf != waiting)
        {
            if (waiting) Pop(notif);
            else notif.SetActive(false);
        }
        OnBadges(HasSomethingToClaim);
    }

    private static bool AnyCompleteUnclaimed()
    {
        var gm = GM;
        if (gm == null) return false;
        for (int k = 0; k < gm.dQuestCompletion.Count && k < gm.dQuestClaim.Count; k++)
            if (gm.dQuestCompletion[k] && !gm.dQuestClaim[k]) return true;
        return false;
    }

    private void Reward()
    {
        ClickFeedback.Play();
        if (!canClick || _page != 1) return;
        ClickFeedback.Log("daily_login");
        if (reward != null) reward.Interactable = false;
        if (challenge != null) challenge.Interactable = true;
        Slide(toPage: 0);
    }

    private void Challenge()
    {
        ClickFeedback.Play();
        if (!canClick || _page != 0) return;
        ClickFeedback.Log("daily_challenge");
        if (reward != null) reward.Interactable = true;
        if (challenge != null) challenge.Interactable = false;
        Slide(toPage: 1);
    }

    private void Slide(int toPage)
    {
        if (containerSkin[0] is not { } login || containerSkin[1] is not { } quests) return;
        canClick = false;
        var (shown, hidden, away) = toPage == 0 ? (login, quests, PageDistance) : (quests, login, -PageDistance);
        shown.TweenAnchorPos(Vector2.Zero, 0.5f);
        hidden.TweenAnchorPos(new Vector2(away, 0), 0.5f).OnComplete(() =>
        {
            hidden.AnchoredPosition = new Vector2(away, 0);
            canClick = true;
            _page = toPage;
        });
    }

    public void Close()
    {
        ClickFeedback.Play();
        UIManager.Instance?.UIState(UISTATE.MENU, 0);
    }

    /// <summary>A new day's draw: all progress, completions and claims cleared, one challenge per slot.</summary>
    public void GetNewChallenge()
    {
        var gm = GM;
        if (gm == null) return;
        for (int k = 0; k < 3; k++)
        {
            if (k < gm.dQuestCurrent.Count) gm.dQuestCurrent[k] = 0;
            if (k < gm.dQuestCompletion.Count) gm.dQuestCompletion[k] = false;
            if (k < gm.dQuestClaim.Count) gm.dQuestClaim[k] = false;
        }
        gm.SaveDQuestCurrent();
        gm.SaveDQuestComplete();
        gm.SaveDClaim();
        // Yesterday's unclaimed banner must not keep today's first completion from showing its own.
        gm.IsQuestComplete = false;
        // A stream of its own (the game's seed and the day), so a draw never shifts the random numbers that
        // play and physics take from the game's source.
        var random = new Random(unchecked(EngineHost.Current.Seed * 397 + (int)(WallClock.Today.Ticks / TimeSpan.TicksPerDay)));
        for (int k = 0; k < 3 && k < gm.dQuestID.Count; k++)
            gm.dQuestID[k] = random.Next(0, Math.Max(1, ListOf(k).Count));
        gm.SaveDQuestID();
        SetChallengeData(false);
    }

    /// <summary>Passes each slot's challenge to its row: <paramref name="isUpdate"/> refreshes, otherwise it is set up.</summary>
    public void SetChallengeData(bool isUpdate)
    {
        var gm = GM;
        if (gm == null) return;
        for (int k = 0; k < 3 && k < challengeButton.Length && k < gm.dQuestID.Count; k++)
        {
            var list = ListOf(k);
            int idx = gm.dQuestID[k];
            if (challengeButton[k] is not { } row || idx < 0 || idx >= list.Count) continue;
            var q = list[idx];
            if (isUpdate) row.UpdateData(q.mission, q.requirement, q.reward);
            else row.SetData(q.mission, q.requirement, q.reward);
        }
    }

    private static void Pop(GameObject go) => Anim.AnimationObjectManager.Growth(go.Transform, Vector3.One, 0.15f, false);
}
