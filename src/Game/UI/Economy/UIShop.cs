using System.Collections;
using System.Globalization;
using System.Numerics;
using MergeRoll.Engine.Animation;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.Tweening;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Gameplay.Looks;
using MergeRoll.Game.Services;

namespace MergeRoll.Game.UI.Economy;

/// <summary>The skin shop: nine skins on two pages. The six of the first page are bought with coins through a
/// short roulette that always lands on the first skin of the configured order not yet owned, at a price rising
/// by 2000 a purchase; the three of the second page are progress rewards. A skin is shown owned by its owned
/// flag (or being equipped), whatever the order. Any owned skin is equipped by tapping it, and a video pays
/// 2500 coins. Each grant (a purchase, the video's coins, the reward skin) is one write.</summary>
public partial class UIShop : Component
{
    public const int FirstPrice = 4000;
    public const int PriceStep = 2000;
    public const int VideoCoins = 2500;
    /// <summary>
    /// Also the highest digit OrderSkin accepts. GetFreeSkin tests for the first page with a
    /// literal 5, the last id of this page, so the two have to change together.
    /// </summary>
    public const int FirstPageCount = 6;
    /// <summary>How far a page slides; a full canvas width, so the page out of view is off the screen.</summary>
    public const float PageDistance = 1080f;

    private Animator? _anim;
    public Button? backHome;
    public Button? prev, next;
    public Text? money;
    public GameObject? adsNotReady, checkConnection;
    private int _skinTotal = 5;
    public Button? buySkin;
    public GameObject? soldOut;
    public GameObject? notEnoughMoney;
    public GameObject? purchasing;
    public Button? changeBtn;
    public ToggleGroup? toggleGroup;
    public Text? price;
    public Sprite? selectedLockedSkin;
    public List<Image> lockedSkin = new();
    public List<SkinButton> lockedSkinButton = new();
    public GameObject?[] skin = Array.Empty<GameObject?>();
    private SkinButton?[] _skinButton = Array.Empty<SkinButton?>();
    private Toggle?[] _skinBtn = Array.Empty<Toggle?>();
    private Image?[] _skinImg = Array.Empty<Image?>();
    private bool _changeSkin = true;
    public Sprite?[] skinSpr = new Sprite?[3];
    public Animator?[] skinAnim = Array.Empty<Animator?>();
    public GameObject? notif;
    private int _tempID;
    private Routine? _checkConnection;
    private int _tempRnd = -1;
    public RectTransform?[] getCoin = Array.Empty<RectTransform?>();
    public GameObject? coinObj;
    private int _page;
    public bool canClick = true;
    public Image?[] pages = Array.Empty<Image?>();
    public Sprite?[] pagesSpr = new Sprite?[2];
    public RectTransform?[] containerSkin = Array.Empty<RectTransform?>();
    /// <summary>Each skin's picture on its button: the ball in its skin, or its silhouette while locked.</summary>
    public Image?[] skinIcon = Array.Empty<Image?>();
    public Sprite?[] skinPicture = Array.Empty<Sprite?>();
    public Sprite?[] skinSilhouette = Array.Empty<Sprite?>();

    private Routine? _purchase;
    /// <summary>
    /// The skin painted in the previous roulette step, so that the next step can return it to the
    /// locked background. After the loop it holds the winner.
    /// </summary>
    private int _lastPointed;
    private bool _initDone;

    /// <summary>The current page, 0 or 1; it survives closing and reopening the shop.</summary>
    public int Page => _page;
    /// <summary>True from the buy press until the purchase's last step.</summary>
    public bool IsPurchasing => _purchase != null;
    /// <summary>The skin the roulette points at now; −1 before its first step.</summary>
    public int Pointed => _tempRnd;
    public bool IsInitDone => _initDone;
    /// <summary>False while a purchase runs, true again from its last roulette step.</summary>
    public bool ChangeSkinReady => _changeSkin;

    private static GameManager? GM => GameManager.Instance;

    /// <summary>Price of the next purchase.</summary>
    public static int PriceFor(int totalSkin) => totalSkin * PriceStep + FirstPrice;

    private int CurrentPrice => PriceFor(GM?.TotalSkin ?? 0);

    /// <summary>Builds the shop once at boot, one skin button per physics step.</summary>
    public IEnumerator Init()
    {
        _skinTotal = 5;
        _anim = GetComponent<Animator>();
        buySkin?.OnClick.AddListener(BuySkin);
        changeBtn?.OnClick.AddListener(ChangeButton);
        _skinButton = new SkinButton?[skin.Length];
        _skinBtn = new Toggle?[skin.Length];
        _skinImg = new Image?[skin.Length];
        lockedSkin.Clear();
        lockedSkinButton.Clear();
        for (int i = 0; i < skin.Length; i++)
        {
            var s = skin[i];
            _skinImg[i] = s?.GetComponent<Image>();
            _skinBtn[i] = s?.GetComponent<Toggle>();
            _skinButton[i] = s?.GetComponent<SkinButton>();
            if (_skinButton[i] is { } sb) sb.skinID = i;
            yield return WaitForFixedUpdate.Instance;
            var background = s != null && s.Transform.ChildCount > 1 ? s.Transform.GetChild(1).GameObject.GetComponent<Image>() : null;
            if (background != null) lockedSkin.Add(background);
            if (_skinButton[i] is { } b) lockedSkinButton.Add(b);
            if (_skinBtn[i] is { } t) t.Group = toggleGroup;
        }

        var gm = GM;
        for (int i = 0; i < skin.Length; i++) ShowLocked(i, gm == null || !gm.OwnsSkin(i));

        for (int i = 0; i < _skinBtn.Length; i++)
        {
            int id = i;
            _skinBtn[i]?.OnValueChanged.AddListener(isOn => ChangeSkin(isOn, id));
        }
        next?.OnClick.AddListener(() => Next(false));
        prev?.OnClick.AddListener(() => Prev(false));
        backHome?.OnClick.AddListener(Home);

        int used = gm?.SkinUsed ?? 0;
        if (used >= 0 && used < _skinBtn.Length && _skinBtn[used] is { } equipped)
        {
            // Turning it on runs ChangeSkin, which puts the equipped skin on the player's ball.
            if (equipped.IsOn) ChangeSkin(true, used);
            else equipped.IsOn = true;
            SetBackground(used, 1);
        }
        if (IsSoldOut(gm)) SetSoldOut();
        ShowPage();
        _initDone = true;
    }

    /// <summary>Brings the view up to date; runs every time the shop opens.</summary>
    public void EnableUI()
    {
        ShowMoney(GM?.Money ?? 0);
        UpdatePrice();
        adsNotReady?.SetActive(false);
        checkConnection?.SetActive(false);
    }

    /// <summary>The price label, the can't-buy marker, and the shop badge of the menu.</summary>
    public void UpdatePrice()
    {
        var gm = GM;
        var ui = UIManager.Instance;
        if (ui != null) ui.canBuy = false;
        int p = CurrentPrice;
        if (price != null) price.Value = CoinAmount.Text(p.ToString(CultureInfo.InvariantCulture));
        notEnoughMoney?.SetActive(false);
        bool can = gm != null && gm.Money >= p && !IsSoldOut(gm);
        if (!can) notEnoughMoney?.SetActive(true);
        else if (ui != null) ui.canBuy = true;
        bool badge = ui?.canBuy ?? can;
        if (notif != null && notif.ActiveSelf != badge)
        {
            if (badge) Anim.AnimationObjectManager.Growth(notif.Transform, Vector3.One, 0.15f, false);
            else notif.SetActive(false);
        }
    }

    /// <summary>Back to the menu; the camera leaves the shop view.</summary>
    public void Home()
    {
        ClickFeedback.Play();
        GM?.camMove?.ZoomCamera(false);
        if (_checkConnection != null) { StopCoroutine(_checkConnection); _checkConnection = null; }
        UIManager.Instance?.UIState(UISTATE.MENU, 0.35f);
        if (_anim != null && _anim.HasState("Close")) _anim.Play("Close");
    }

    private void ChangeSkin(bool act, int skinID)
    {
        if (!act)
        {
            SetBackground(skinID, 0);
            return;
        }
        if (GameObject.ActiveInHierarchy) ClickFeedback.Play();
        if (_purchase == null) HideReveal();
        var gm = GM;
        _tempID = skinID;
        if (gm != null)
        {
            SetBackground(gm.SkinUsed, 0);
            gm.SkinUsed = _tempID;
        }
        SetBackground(skinID, 1);
        gm?.levelController?.ChangeCharacter(skinID);
    }

    private void BuySkin()
    {
        var gm = GM;
        if (gm == null || _purchase != null) return;
        int p = CurrentPrice;
        if (gm.Money < p || IsSoldOut(gm)) return;
        HideReveal();
        ClickFeedback.Log("buy_skin");
        if (price != null) price.Value = CoinAmount.Text(p.ToString(CultureInfo.InvariantCulture));
        // The balance label keeps the saved figure until the purchase is stored at the roulette's end.
        notif?.SetActive(false);
        UIManager.Instance?.RaycastTarget(true);
        ClickFeedback.Play();
        // The last skin gets no roulette.
        int rand = gm.TotalSkin < _skinTotal - 1 ? EngineHost.Current.Random.Next(13, 20) : 1;
        _purchase = StartCoroutine(_BuySkin(rand));
    }

    private IEnumerator _BuySkin(int rand)
    {
        var gm = GM!;
        var ui = UIManager.Instance;
        for (int i = 0; i < _skinBtn.Length; i++)
            if (_skinBtn[i] is { } t && t.Interactable) SetBackground(i, 0);
        if (buySkin != null) buySkin.Interactable = false;
        _changeSkin = false;
        // No skin is pointed at yet: a first "previous" of skin 0 would give that owned skin the locked look.
        _lastPointed = -1;
        _tempRnd = -1;
        purchasing?.SetActive(true);
        ui?.RaycastTarget(true);

        int p = 0;
        while (rand > 0)
        {
            StopSkinAnimations();
            int nextSkin = gm.NextSkinForSale();
            p = PointAtLockedSkin(nextSkin);
            if (rand == 1 && nextSkin >= 0) p = nextSkin;
            if (p != _tempRnd) AudioManager.Instance?.PlaySFX(SFX.RANDOM);
            SetBackground(_lastPointed, 2);
            _tempRnd = p;
            _lastPointed = p;
            if (p >= 0 && p < _skinImg.Length && _skinImg[p] is { } img && selectedLockedSkin != null) img.Sprite = selectedLockedSkin;
            rand--;
            if (rand == 0)
            {
                _changeSkin = true;
                yield return new WaitForSeconds(1f);
                break;
            }
            yield return new WaitForSeconds(1f / rand);
        }

        p = _lastPointed;
        if (p >= 0 && p < skin.Length && skin[p] is { } button)
        {
            if (p < skinAnim.Length) skinAnim[p]?.Stop();
            Tweens.Kill(button.Transform);
            button.Transform.LocalScale = Vector3.One;
            button.Transform.TweenPunchScale(new Vector3(0.2f), 0.2f, 10, 1f).OnComplete(RestartSkinAnimations);
        }
        SetBackground(p, 2);
        ShowLocked(p, false);
        ui?.RaycastTarget(false);

        AdsManager.Instance?.SendAnalytics("get_skin", "skin_int", p.ToString(CultureInfo.InvariantCulture));
        // The skin, its equipping, its price and the count of purchases: one write. No skin found, nothing sold.
        if (p >= 0) gm.Grant(() =>
        {
            MarkOwned(gm, p);
            Equip(p);
            gm.Money = GameManager.SaturatingAdd(gm.Money, -PriceFor(gm.TotalSkin));
            gm.TotalSkin = GameManager.SaturatingAdd(gm.TotalSkin, 1);
        });
        if (buySkin != null) buySkin.Interactable = true;
        AudioManager.Instance?.PlaySFX(SFX.GETSKIN);
        gm.levelController?.ChangeCharacter(gm.SkinUsed);
        UpdatePrice();
        ShowMoney(gm.Money);
        if (IsSoldOut(gm)) SetSoldOut();
        EngineHost.Current.Vibration.Vibrate(100);
        purchasing?.SetActive(false);
        ui?.RaycastTarget(false);
        _purchase = null;
        if (p >= 0) Reveal(p);
    }

    // The reveal ------------------------------------------------------------------------------------

    public GameObject? reveal;
    public CanvasGroup? revealGroup;
    public RectTransform? revealRays;
    public Image? revealBurst;
    public Image? revealPicture;
    public Text? revealName;

    public const float RevealSeconds = 2f;

    /// <summary>Shows the skin just bought (already stored): it only draws, and ends with the shop.</summary>
    internal void Reveal(int id)
    {
        if (reveal == null) return;
        HideReveal();
        if (revealPicture != null && id < skinPicture.Length) revealPicture.Sprite = skinPicture[id];
        if (revealName != null) revealName.Value = id < BallLooks.SkinNames.Length ? BallLooks.SkinNames[id] : "";
        reveal.SetActive(true);
        var seq = Tweens.Sequence();
        if (revealGroup != null)
        {
            revealGroup.Alpha = 0;
            seq.Append(revealGroup.TweenFade(1f, 0.15f));
        }
        if (revealPicture != null)
        {
            revealPicture.Transform.LocalScale = new Vector3(0.4f);
            seq.Join(revealPicture.Transform.TweenScale(1f, 0.35f).SetEase(Ease.OutBack));
        }
        if (revealBurst != null)
        {
            revealBurst.Transform.LocalScale = new Vector3(0.3f);
            revealBurst.Color = Color.White;
            seq.Join(revealBurst.Transform.TweenScale(1.7f, 0.6f).SetEase(Ease.OutQuad));
            seq.Join(revealBurst.TweenFade(0f, 0.6f));
        }
        if (revealRays != null)
        {
            revealRays.Rotation = 0;
            seq.Join(Tweens.To(() => revealRays.Rotation, r => revealRays.Rotation = r, -60f, RevealSeconds));
        }
        if (revealGroup != null) seq.Insert(RevealSeconds - 0.3f, revealGroup.TweenFade(0f, 0.3f));
        seq.AppendCallback(() => reveal.SetActive(false));
        seq.SetTarget(reveal);
    }

    private void HideReveal()
    {
        if (reveal == null) return;
        Tweens.Kill(reveal);
        reveal.SetActive(false);
    }

    // A shop left mid-reveal shows none of it on its next opening.
    protected override void OnDisable() => HideReveal();

    /// <summary>The reveal is up.</summary>
    public bool IsRevealing => reveal is { ActiveSelf: true };

    /// <summary>Sold out: every skin for sale is bought, or no first-page skin is left to give.</summary>
    private bool IsSoldOut(GameManager? gm) => gm == null || gm.TotalSkin >= _skinTotal || gm.NextSkinForSale() < 0;

    private void MarkOwned(GameManager gm, int id)
    {
        if (id >= 0 && id < _skinButton.Length && _skinButton[id] is { } sb) sb.UnlockSkin();
        else if (id >= 0 && id < gm.skinBought.Count) { gm.skinBought[id] = true; gm.SaveSkinBought(); }
    }

    // A still-locked first-page skin at random. When none is left (a malformed order), the next skin of
    // the order stands in, so the draw can never spin for ever.
    private int PointAtLockedSkin(int fallback)
    {
        Span<int> candidates = stackalloc int[FirstPageCount];
        int n = 0;
        for (int i = 0; i < FirstPageCount && i < skin.Length; i++)
            if (IsLockShown(i)) candidates[n++] = i;
        if (n == 0) return fallback;
        return candidates[EngineHost.Current.Random.Next(0, n)];
    }

    /// <summary>
    /// Reads the lock object on screen, not saved data, so the roulette draws from whatever
    /// ShowLocked last displayed.
    /// </summary>
    private bool IsLockShown(int id) =>
        id >= 0 && id < _skinButton.Length && _skinButton[id]?.locked is { } l && l.ActiveSelf;

    // Equips through the toggle, so the group knows which one is on and the previous skin can be
    // tapped again later.
    private void Equip(int id)
    {
        var gm = GM;
        if (id < 0 || id >= _skinBtn.Length || _skinBtn[id] is not { } t) return;
        if (gm != null) SetBackground(gm.SkinUsed, 0);
        // A toggle that is already on has no change to report, so the handler is called directly.
        if (t.IsOn) ChangeSkin(true, id);
        else t.IsOn = true;
    }

    private void ChangeButton()
    {
        var gm = GM;
        ClickFeedback.Play();
        var ads = AdsManager.Instance;
        int before = gm?.Money ?? 0;
        ClickFeedback.Log("get_coins");
        ads?.SendAnalytics("get_coins_click", "coins_before", before.ToString(CultureInfo.InvariantCulture));
        ads?.SendAnalytics("rv_attempt", "rv_place", "get_coins");
        ShowVideo(OnCoinsVideo, EnableUI);
    }

    private void OnCoinsVideo()
    {
        var gm = GM;
        if (gm == null) return;
        AdsManager.Instance?.SendAnalytics("rv_rewarded", "rv_reward", "get_coins");
        int from = gm.Money;
        gm.Money = GameManager.SaturatingAdd(from, VideoCoins);
        GetMoneyAnimation(from);
    }

    private void GetMoneyAnimation(int from)
    {
        var ui = UIManager.Instance;
        ui?.RaycastTarget(true);
        UICoinFly.Play(getCoin, coinObj, from, GM?.Money ?? from, money, () =>
        {
            ui?.RaycastTarget(false);
            EnableUI();
        });
    }

    /// <summary>Grants the progress-reward skin (<see cref="GameManager.RandomSkin"/>) and equips it.</summary>
    public void GetFreeSkin()
    {
        var gm = GM;
        if (gm == null) return;
        int r = gm.RandomSkin;
        if (r < 0 || r >= skin.Length) return;
        SetBackground(r, 0);
        ShowLocked(r, false);
        gm.Grant(() =>
        {
            MarkOwned(gm, r);
            Equip(r);
            if (r <= 5) gm.TotalSkin = GameManager.SaturatingAdd(gm.TotalSkin, 1);
        });
    }

    public void Next(bool isSwipe) => Slide(isSwipe, +1);

    public void Prev(bool isSwipe) => Slide(isSwipe, -1);

    private void Slide(bool isSwipe, int dir)
    {
        if (!isSwipe) ClickFeedback.Play();
        if (!canClick) return;
        int target = _page + dir;
        if (target < 0 || target >= containerSkin.Length || containerSkin[target] is not { } to || containerSkin[_page] is not { } from) return;
        canClick = false;
        HideReveal();
        next?.GameObject.SetActive(dir < 0);
        prev?.GameObject.SetActive(dir > 0);
        ShowBuy(target);
        FitCard(target, 0.5f);
        if (target < pages.Length && pages[target] is { } on) on.Sprite = pagesSpr[1];
        if (_page < pages.Length && pages[_page] is { } off) off.Sprite = pagesSpr[0];
        to.TweenAnchorPos(Vector2.Zero, 0.5f);
        from.TweenAnchorPos(new Vector2(-dir * PageDistance, 0), 0.5f).OnComplete(() =>
        {
            from.AnchoredPosition = new Vector2(-dir * PageDistance, 0);
            canClick = true;
            _page = target;
        });
    }

    // The page layout that belongs to the current page, without motion (boot).
    private void ShowPage()
    {
        for (int i = 0; i < containerSkin.Length; i++)
            if (containerSkin[i] is { } c) c.AnchoredPosition = new Vector2((i - _page) * PageDistance, 0);
        for (int i = 0; i < pages.Length; i++)
            if (pages[i] is { } d) d.Sprite = pagesSpr[i == _page ? 1 : 0];
        prev?.GameObject.SetActive(_page > 0);
        next?.GameObject.SetActive(_page < containerSkin.Length - 1);
        ShowBuy(_page);
        FitCard(_page, 0f);
    }

    // Only the first page's skins are sold; the buy button goes with it.
    private void ShowBuy(int page) => buySkin?.GameObject.SetActive(page == 0);

    /// <summary>Fits the card to a page's content (the layout's part).</summary>
    partial void FitCard(int page, float seconds);

    private void ShowVideo(Action success, Action failure)
    {
        var ads = AdsManager.Instance;
        if (ads != null && ads.IsRewardedVideoReady())
        {
            ads.ShowRewardedVideo(success, failure, RV_PLACE.GET_COIN);
            return;
        }
        // The previous routine is handed in and the new one kept, so that Home can stop it.
        _checkConnection = NoVideoPopup.Show(this, _checkConnection, adsNotReady, checkConnection);
    }


    /// <summary>
    /// Sets every visible sign of ownership together: background, toggle, lock object and picture.
    /// It saves nothing, so callers update the stored state themselves. Ids out of range, such as
    /// -1 from OrderSkin, are ignored.
    /// </summary>
    private void ShowLocked(int id, bool isLocked)
    {
        if (id < 0 || id >= skin.Length) return;
        SetBackground(id, isLocked ? 2 : 0);
        if (_skinBtn[id] is { } t) t.Interactable = !isLocked;
        if (!isLocked) _skinButton[id]?.locked?.SetActive(false);
        else _skinButton[id]?.locked?.SetActive(true);
        if (id < skinIcon.Length && skinIcon[id] is { } icon)
        {
            var sprite = isLocked ? At(skinSilhouette, id) : At(skinPicture, id);
            icon.Sprite = sprite;
            // With no picture for this skin the icon is switched off instead of being drawn empty.
            icon.Enabled = sprite != null;
        }
    }

    private static Sprite? At(Sprite?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;

    /// <summary>
    /// Ids that are out of range or have no image are ignored, so callers may pass -1. kind must be
    /// 0 to 2, as it indexes skinSpr unchecked. A missing sprite keeps the old one, but
    /// OnBackground still runs.
    /// </summary>
    private void SetBackground(int id, int kind)
    {
        if (id < 0 || id >= _skinImg.Length || _skinImg[id] is not { } img) return;
        if (skinSpr[kind] is { } s) img.Sprite = s;
        OnBackground(id, kind);
    }

    /// <summary>What a background change shows besides the sprite (the equipped outline).</summary>
    partial void OnBackground(int id, int kind);

    private void SetSoldOut()
    {
        soldOut?.SetActive(true);
        if (buySkin != null) buySkin.Interactable = false;
    }

    private void StopSkinAnimations()
    {
        foreach (var a in skinAnim) a?.Stop();
    }

    private void RestartSkinAnimations()
    {
        // Only animators with a default state start again; the others stay stopped after a
        // purchase.
        foreach (var a in skinAnim)
            if (a?.DefaultState is { } s) a.Play(s);
    }

    private void ShowMoney(int value)
    {
        if (money != null) money.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}
