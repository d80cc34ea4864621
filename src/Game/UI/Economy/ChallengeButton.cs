using System.Globalization;
using System.Numerics;
using MergeRoll.Engine.Animation;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Services;

namespace MergeRoll.Game.UI.Economy;

/// <summary>One daily-challenge row: mission, progress bar with "n/goal", reward, and the completion panel
/// whose claim button pays the reward with a coin flight from the row.</summary>
public class ChallengeButton : Component
{
    public int id;
    public Text?[] description = new Text?[2];
    public Text? progress;
    public Text? reward;
    public Text? playerCoin;
    public GameObject? claimed;
    public Button? claim;
    public Image? fill;
    private int _tempReward;
    private Animator? _anim;
    public RectTransform?[] getCoin = Array.Empty<RectTransform?>();
    public GameObject? coinObj;
    /// <summary>The label on the claim button; it reads "Claimed" once the reward is taken.</summary>
    public Text? claimLabel;

    private bool _bound;

    public int TempReward => _tempReward;

    private static GameManager? GM => GameManager.Instance;

    protected override void Awake() => Bind();

    /// <summary>Binds the claim button once; safe to call again.</summary>
    public void Bind()
    {
        if (_bound) return;
        _bound = true;
        claim?.OnClick.AddListener(OnClaim);
        _anim = GetComponentInChildren<Animator>(true);
    }

    private bool Valid(GameManager gm) =>
        id >= 0 && id < gm.dQuestCurrent.Count && id < gm.dQuestCompletion.Count && id < gm.dQuestClaim.Count;

    /// <summary>Fills the row from the slot's challenge and takes over its goal (boot and a new draw).</summary>
    public void SetData(string desc, int requirement, int rewardCoins)
    {
        var gm = GM;
        if (gm == null || !Valid(gm)) return;
        int c = gm.dQuestCurrent[id];
        ShowLabels(desc, c, requirement, rewardCoins);
        claimed?.SetActive(false);
        while (gm.dQuestRequirement.Count <= id) gm.dQuestRequirement.Add(0);
        gm.dQuestRequirement[id] = requirement;
        _tempReward = rewardCoins;
        if (c >= requirement && !gm.dQuestCompletion[id])
        {
            if (!gm.dQuestClaim[id]) gm.IsQuestComplete = true;
            claimed?.SetActive(true);
        }
        SetClaimable(!gm.dQuestClaim[id]);
    }

    /// <summary>Refreshes the row; a reached goal is marked complete here.</summary>
    public void UpdateData(string desc, int requirement, int rewardCoins)
    {
        var gm = GM;
        if (gm == null || !Valid(gm)) return;
        int c = gm.dQuestCurrent[id];
        ShowLabels(desc, c, requirement, rewardCoins);
        _tempReward = rewardCoins;
        if (c >= requirement && !gm.dQuestCompletion[id]) QuestFinish();
        SetClaimable(!gm.dQuestClaim[id]);
        if (claimed != null && claimed.ActiveSelf != gm.dQuestCompletion[id])
        {
            if (gm.dQuestCompletion[id]) Pop(claimed);
            else claimed.SetActive(false);
        }
    }

    /// <summary>Marks the slot complete the first time (logged) and shows the completion panel.</summary>
    public void QuestFinish()
    {
        var gm = GM;
        if (gm == null || !Valid(gm)) return;
        if (!gm.dQuestCompletion[id])
        {
            AdsManager.Instance?.SendAnalytics("daily_challenge_completed");
            gm.dQuestCompletion[id] = true;
            gm.SaveDQuestComplete();
        }
        if (claimed != null && !claimed.ActiveSelf) Pop(claimed);
    }

    private void OnClaim()
    {
        var gm = GM;
        if (gm == null || !Valid(gm)) return;
        ClickFeedback.Play();
        // Only a marked, unclaimed challenge pays; the button sits on the completion panel.
        if (!gm.dQuestCompletion[id] || gm.dQuestClaim[id]) return;
        int from = gm.Money;
        // The claim mark and its coins: one write.
        gm.Grant(() =>
        {
            gm.dQuestClaim[id] = true;
            gm.SaveDClaim();
            gm.Money = GameManager.SaturatingAdd(gm.Money, _tempReward);
        });
        var ads = AdsManager.Instance;
        ClickFeedback.Log("claim_challenge");
        ads?.SendAnalytics("claim_challenge");
        GetMoneyAnimation(from);
        SetClaimable(false);
        gm.IsQuestComplete = false;
        GetComponentInParent<UIDaily>()?.RefreshBadges();
    }

    private void GetMoneyAnimation(int from)
    {
        var ui = UIManager.Instance;
        ui?.RaycastTarget(true);
        UICoinFly.Play(getCoin, coinObj, from, GM?.Money ?? from, playerCoin, () => ui?.RaycastTarget(false));
    }

    private void ShowLabels(string desc, int current, int requirement, int rewardCoins)
    {
        foreach (var d in description)
            if (d != null) d.Value = desc;
        int shown = Math.Min(current, requirement);
        if (progress != null) progress.Value = shown.ToString(CultureInfo.InvariantCulture) + "/" + requirement.ToString(CultureInfo.InvariantCulture);
        if (reward != null) reward.Value = "+" + rewardCoins.ToString(CultureInfo.InvariantCulture);
        if (fill != null) fill.FillAmount = requirement > 0 ? shown / (float)requirement : 1f;
    }

    private void SetClaimable(bool can)
    {
        if (claim != null) claim.Interactable = can;
        if (claimLabel != null) claimLabel.Value = can ? "CLAIM" : "CLAIMED";
    }

    private static void Pop(GameObject go) => Anim.AnimationObjectManager.Growth(go.Transform, Vector3.One, 0.15f, false);
}
