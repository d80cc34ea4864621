using System.Numerics;
using MergeRoll.Engine.Animation;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.Tweening;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Gameplay.Looks;

namespace MergeRoll.Game.UI;

/// <summary>The how-to-play overlay that the run gate shows before each of the first three runs: a dimmed
/// world, a hand swiping over the ball and a "Got it" button that starts the run 0.1 s after the tap while
/// the overlay closes. The same screen carries the first start's two-page introduction.</summary>
public class UITutorial : Component
{
    public Animator? anim;
    public Button? btnClose;
    private OncePerOpening _close;
    /// <summary>The ball ahead on the picture: it carries the player's own number, the one to merge with.</summary>
    public Image? target;
    public Text? targetNumber;
    private int _shown = -1;

    protected override void Awake()
    {
        btnClose?.OnClick.AddListener(SetActive);
    }

    protected override void OnEnable() => _close.Reset();

    // The number is read every frame the overlay shows: the player's ball takes its upgraded number on its
    // first frame, which may come after the overlay opened.
    protected override void Update()
    {
        int index = GameManager.Instance?.levelController?.playerMove?.mergeBall?.currText ?? 0;
        if (index == _shown || target == null || targetNumber == null) return;
        _shown = index;
        target.Color = BallLooks.Colour(index);
        targetNumber.Value = MergeBall.ShownText(index);
    }

    /// <summary>Closes the overlay and starts the run; once per showing of the overlay.</summary>
    public void SetActive()
    {
        if (!_close.Take()) return;
        Chronos.WaitOnRealtimeSecond(Hide, 0.1f);
        anim?.Play(UiScreen.CloseState);
    }

    public void Hide() => UIManager.Instance?.SetActiveTutorial(false);

    // Layout -------------------------------------------------------------------------------------------

    /// <summary>The "Tutorial" screen: the overlay, with the introduction above it.</summary>
    public static GameObject Build()
    {
        // Dark enough that white text reads on the light track, navy so the world keeps its colours.
        var screen = UIKit.AnimatedScreen(ScreenNames.Tutorial, dim: true, dimColor: new Color(0.02f, 0.03f, 0.12f, 0.7f));
        var root = screen.GameObject;
        var ui = root.AddComponent<UITutorial>();
        ui.anim = screen.Animator;
        var body = screen.Body!.Transform;

        UIKit.Title(body, "Title", "DRAG TO STEER", new Vector2(0, 470), new Vector2(900, 150), 120);
        UIKit.Fit(UIKit.Label(body, "Hint", "Merge into balls with your number", 56, Color.White, outline: 5f)).At(UIKit.Center, new Vector2(0, 340), new Vector2(900, 90));

        // The swipe: a track of arrows under a hand that slides left and right, below the player's ball so
        // the ball stays in clear view.
        var lane = UIKit.Panel(body, "Lane", new Color(0.02f, 0.03f, 0.12f, 0.45f), 50).At(UIKit.Center, new Vector2(0, -300), new Vector2(760, 100));
        UIKit.Picture(lane.Transform, "Left", KitIcons.Arrow, Color.White).At(new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(70, 70)).RectTransform.Rotation = 180f;
        UIKit.Picture(lane.Transform, "Right", KitIcons.Arrow, Color.White).At(new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(70, 70));
        ui.target = UIKit.BallPicture(body, "Ball", new Vector2(0, 60), 150, BallLooks.Colour(0), MergeBall.ShownText(0));
        ui.targetNumber = ui.target.GetComponentInChildren<Text>(includeInactive: true);
        var hand = UIKit.Picture(body, "Hand", KitIcons.Hand, Color.White).At(UIKit.Center, new Vector2(-260, -370), new Vector2(190, 190));
        hand.Transform.TweenLocalMoveX(260, 0.9f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetUpdate(true);

        ui.btnClose = UIKit.Pill(body, ButtonNames.TutorialClose, "GOT IT", PillStyle.Go, new Vector2(0, -590), new Vector2(520, UIKit.MainHeight), null).button;

        UIFirstTutorial.Build(root.Transform, screen.Body.GameObject);
        return root;
    }
}
