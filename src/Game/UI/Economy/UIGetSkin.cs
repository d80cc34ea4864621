using System.Collections;
using System.Globalization;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Tweening;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Services;

namespace MergeRoll.Game.UI.Economy;

/// <summary>The skin progress reward after a won level: every level fills a fifth of the bar towards one of the
/// three second-page skins, every fifth level fills it and celebrates. The skin is offered for a video at any
/// fill; skipping the full-bar offer moves on to the next candidate. The won level is already stored (with the
/// win's coins); the bar fills for it.</summary>
public partial class UIGetSkin : Component
{
    public const int FirstRewardSkin = 6;
    public const int LastRewardSkin = 8;

    public Text? percent;
    public Image? fill;
    public Image? background;
    public Sprite?[] backgroundSpr = new Sprite?[2];
    public Button? getSkin;
    public Button?[] cont = new Button?[2];
    public GameObject? fullBar;
    public GameObject? tadaa;
    public GameObject? transition;
    public Image?[] skinImg = new Image?[2];
    public Sprite?[] skinImgSilhouette = new Sprite?[9];
    public Sprite?[] skinImgSpr = new Sprite?[9];
    public GameObject? adsNotReady, checkConnection;
    private Routine? _checkConnection;

    private Routine? _fill;
    private bool _leaving;

    /// <summary>True while the fill runs; the buttons come up when it ends.</summary>
    public bool IsFilling => _fill != null;

    private static GameManager? GM => GameManager.Instance;

    protected override void Start()
    {
        getSkin?.OnClick.AddListener(GetSkin);
        cont[0]?.OnClick.AddListener(() => Continue(false));
        cont[1]?.OnClick.AddListener(() => Continue(true));
    }

    /// <summary>The share of the bar that level <paramref name="level"/> fills to, in fifths: 1 to 5.</summary>
    public static int Fifths(int level)
    {
        int p = ((level % 5) + 5) % 5;
        return p == 0 ? 5 : p;
    }

    /// <summary>Prepares the screen and starts the fill (on entering the progress state).</summary>
    public void EnableUI()
    {
        _leaving = false;
        cont[0]?.GameObject.SetActive(false);
        cont[1]?.GameObject.SetActive(false);
        getSkin?.GameObject.SetActive(false);
        if (background != null && backgroundSpr[0] != null) background.Sprite = backgroundSpr[0];
        transition?.SetActive(false);
        tadaa?.SetActive(false);
        percent?.GameObject.SetActive(true);
        if (_fill != null) StopCoroutine(_fill);
        _fill = StartCoroutine(ProgressFill());
        if (isFullSkin()) return;

        var gm = GM!;
        gm.RandomSkin = NextCandidate(gm.RandomSkin, gm.skinBought);
        int r = gm.RandomSkin;
        if (skinImg[0] is { } silhouette) silhouette.Sprite = At(skinImgSilhouette, r);
        if (skinImg[1] is { } picture) picture.Sprite = At(skinImgSpr, r);
        OnCandidate(r);
    }

    /// <summary>The highest unowned reward skin at or below <paramref name="randomSkin"/>, wrapping from 6 back to 8.
    /// Needs at least one unowned reward skin.</summary>
    public static int NextCandidate(int randomSkin, IReadOnlyList<bool> owned)
    {
        int r = randomSkin;
        // At most one wrap and three steps down can be needed; more means every reward skin is owned.
        for (int guard = 0; guard < 8; guard++)
        {
            if (r <= 5 || r > LastRewardSkin) r = LastRewardSkin;
            if (r >= owned.Count || !owned[r]) return r;
            r--;
        }
        return LastRewardSkin;
    }

    /// <summary>What the screen shows besides the two images when the candidate is chosen.</summary>
    partial void OnCandidate(int skinID);

    private IEnumerator ProgressFill()
    {
        var gm = GM;
        int p = Fifths(gm?.WonLevel ?? 1);
        int start = 20 * p - 20;
        SetPercent(start);
        if (fill != null) fill.FillAmount = start / 100f;
        yield return new WaitForSeconds(0.5f);

        fill?.TweenFillAmount(p * 0.2f, 1f).SetEase(Ease.Linear);
        for (int i = 1; i <= 10; i++)
        {
            SetPercent(start + 2 * i);
            if (i < 10) yield return new WaitForSeconds(0.1f);
        }
        // The label's last value comes with the bar's end.
        yield return new WaitForSeconds(0.1f);
        yield return WaitForFixedUpdate.Instance;

        if (p == 5)
        {
            transition?.SetActive(true);
            yield return new WaitForSeconds(0.33f);
            percent?.GameObject.SetActive(false);
            tadaa?.SetActive(true);
            if (background != null && backgroundSpr[1] != null) background.Sprite = backgroundSpr[1];
            AudioManager.Instance?.PlaySFX(SFX.WIN);
        }
        fullBar?.SetActive(p == 5);
        cont[0]?.GameObject.SetActive(p != 5);
        cont[1]?.GameObject.SetActive(true);
        getSkin?.GameObject.SetActive(true);
        OnButtonsShown(p == 5);
        if (p == 5)
        {
            yield return new WaitForSeconds(0.5f);
            transition?.SetActive(false);
        }
        _fill = null;
    }

    /// <summary>Pop-ins of the buttons and the celebration.</summary>
    partial void OnButtonsShown(bool full);

    private void SetPercent(int value)
    {
        if (percent != null) percent.Value = value.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>True when skins 6, 7 and 8 are all owned.</summary>
    private bool isFullSkin() => IsFullSkin(GM?.skinBought);

    public static bool IsFullSkin(IReadOnlyList<bool>? owned)
    {
        if (owned == null) return true;
        for (int i = FirstRewardSkin; i <= LastRewardSkin; i++)
            if (i >= owned.Count || !owned[i]) return false;
        return true;
    }

    private void GetSkin()
    {
        if (_leaving) return;
        ClickFeedback.Play();
        var ads = AdsManager.Instance;
        if (ads == null || !ads.IsRewardedVideoReady())
        {
            _checkConnection = NoVideoPopup.Show(this, _checkConnection, adsNotReady, checkConnection);
            return;
        }
        ads.ShowRewardedVideo(OnSkinVideo, OnSkinVideoFailed, RV_PLACE.GET_SKIN);
    }

    private void OnSkinVideo()
    {
        if (_leaving) return;
        _leaving = true;
        var ui = UIManager.Instance;
        ui?.RaycastTarget(true);
        FindShop()?.GetFreeSkin();
        Leave();
    }

    private void OnSkinVideoFailed() => Continue(true);

    private void Continue(bool act)
    {
        if (_leaving) return;
        _leaving = true;
        ClickFeedback.Play();
        UIManager.Instance?.RaycastTarget(true);
        var gm = GM;
        if (act && gm != null && !isFullSkin()) gm.RandomSkin -= 1;
        Leave();
    }

    private void Leave()
    {
        if (_fill != null) { StopCoroutine(_fill); _fill = null; }
        // Back to the menu behind the cover, on the rebuilt stage of the stored level.
        UIManager.Instance?.StartTransition(0f, true);
    }

    private static UIShop? FindShop() => UIManager.Instance?.canvas?.GameObject.GetComponentInChildren<UIShop>(true);


    private static Sprite? At(Sprite?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;
}
