/*
 * Adds the introduction to the tutorial screen and steps it forward with one counter, _tutorialID.
 * Build makes the panel, its two pages and their buttons, and stores the references that the
 * component works on. Each time the component is enabled, OnEnable picks either the introduction
 * or the how-to overlay. Both buttons lead to Next, which reads the counter to decide between
 * sliding the pages and handing over to the overlay and the run gate.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.Tweening;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI.Economy;

namespace MergeRoll.Game.UI;

/// <summary>The two-page introduction of the very first start: the next button slides page 1 out and page 2
/// in; the second page's button hides the introduction and goes on to the run gate like the menu's play.</summary>
public class UIFirstTutorial : Component
{
    public GameObject? tutorial;
    public RectTransform? tutorRect1;
    public RectTransform? tutorRect2;
    /// <summary>
    /// Index 0 holds page 1's button and index 1 page 2's; an empty slot is skipped when the clicks
    /// are hooked up.
    /// </summary>
    public Button?[] next = new Button?[2];
    /// <summary>The how-to overlay under the introduction, kept out of sight while the pages show.</summary>
    public GameObject? overlay;
    /// <summary>
    /// 0 while page 1 is up, 1 from the press that starts the slide, 2 once the introduction is
    /// finished. It only rises, so this component shows the introduction through once.
    /// </summary>
    private int _tutorialID;

    public int tutorialID => _tutorialID;

    protected override void Awake()
    {
        // Both buttons share one handler, so the counter and not the pressed button decides the
        // step. The array must be filled by the time this runs.
        foreach (var b in next) b?.OnClick.AddListener(Next);
    }

    protected override void OnEnable()
    {
        // Only the first start's path shows the introduction; the run gate shows the overlay alone.
        bool intro = UIManager.Instance?.FirstStart == true && _tutorialID < 2;
        // The two are switched as opposites, so the overlay's own content never shows through
        // behind the pages.
        tutorial?.SetActive(intro);
        overlay?.SetActive(!intro);
    }

    /// <summary>
    /// Once the counter is 2, a further press only gives the click feedback.
    /// </summary>
    public void Next()
    {
        ClickFeedback.Play();
        if (_tutorialID == 0)
        {
            // Both pages move 700 to the left in the same time and with the same easing, so they
            // keep their distance and never overlap on the way.
            tutorRect1?.TweenAnchorPos(new Vector2(-700, 0), 0.5f).SetEase(Ease.Linear);
            tutorRect2?.TweenAnchorPos(Vector2.Zero, 0.5f).SetEase(Ease.Linear);
            // Set at once, not when the slide ends, so a press during the half second already
            // counts as page 2's.
            _tutorialID = 1;
        }
        else if (_tutorialID == 1)
        {
            // Raised before the screen is switched below: if that enables this component again,
            // OnEnable finds 2 and leaves the introduction hidden.
            _tutorialID = 2;
            tutorial?.SetActive(false);
            overlay?.SetActive(true);
            var gm = GameManager.Instance;
            if (gm != null) gm.FirstTutorial = false;
            UIManager.Instance?.SetActiveTutorial(true);
            if (gm != null) AdsManager.Instance?.SendAnalytics("level_start", gm.LevelParams());
        }
    }

    // Layout -------------------------------------------------------------------------------------------

    /// <summary>The introduction panel over the tutorial screen.</summary>
    internal static void Build(Transform parent, GameObject overlay)
    {
        // The component sits on the tutorial screen's object, not on the panel, so hiding the
        // panel does not disable it.
        var ui = parent.GameObject.AddComponent<UIFirstTutorial>();
        ui.overlay = overlay;
        var panel = UIKit.Node(parent, "Introduction");
        var dim = panel.GameObject.AddComponent<Image>();
        dim.Color = UIKit.Dimmer;
        // The dimmer takes the presses that miss the page's button, which would otherwise reach
        // the overlay underneath.
        dim.RaycastTarget = true;
        ui.tutorial = panel.GameObject;

        // Pages slide inside a window that clips them, so a page waiting at the side stays out of sight.
        var window = UIKit.Node(panel.Transform, "Pages").At(UIKit.Center, new Vector2(0, 40), new Vector2(700, 1300));
        window.GameObject.AddComponent<RectMask>();

        var (p1, face1) = Page(window.Transform, "Page1", Vector2.Zero, 0, "MERGE EQUAL NUMBERS", "Roll into a ball with your number and yours grows");
        MergePicture(face1);
        // ButtonY is 40 - 440 + 20 = -380, which puts the button's centre 20 above the card's
        // lower edge at -400.
        ui.next[0] = UIKit.Pill(p1.Transform, ButtonNames.IntroNext, "NEXT", PillStyle.Go, new Vector2(0, ButtonY), new Vector2(460, UIKit.MainHeight), null).button;
        ui.tutorRect1 = p1;

        // Waits 700 to the right: at 660 wide its left edge is at 370, beyond the window's edge at
        // 350.
        var (p2, face2) = Page(window.Transform, "Page2", new Vector2(700, 0), 1, "AVOID SPIKES AND WATER", "Spikes knock your number down, water ends the run");
        HazardPicture(face2);
        ui.next[1] = UIKit.Pill(p2.Transform, ButtonNames.IntroPlay, "PLAY", PillStyle.Go, new Vector2(0, ButtonY), new Vector2(460, UIKit.MainHeight), null).button;
        ui.tutorRect2 = p2;
        // Starts hidden; OnEnable decides whether it comes up.
        panel.GameObject.SetActive(false);
    }

    // The card hugs its content: title, picture, text and the page dots, with the button on its lower rim.
    private const float CardY = 40f, CardHeight = 880f, ButtonY = CardY - CardHeight / 2f + 20f;

    /// <summary>
    /// Returns the page for sliding and the card's face for the caller's picture.
    /// </summary>
    private static (RectTransform Page, Transform Face) Page(Transform parent, string name, Vector2 position, int index, string title, string text)
    {
        var page = UIKit.Node(parent, name).At(UIKit.Center, position, new Vector2(660, 1240));
        var face = UIKit.Card(page.Transform, "Card", new Vector2(0, CardY), new Vector2(660, CardHeight));
        UIKit.Title(face.Transform, "Title", title, new Vector2(0, 340), new Vector2(600, 110), 70);
        var t = UIKit.Fit(UIKit.Label(face.Transform, "Text", text, 46, Color.White, outline: 4f));
        t.WordWrap = true;
        t.At(UIKit.Center, new Vector2(0, -130), new Vector2(580, 130));
        // Dots sit at -28 and 28; the one matching the page's index is lit.
        for (int i = 0; i < 2; i++)
            UIKit.Picture(face.Transform, "Dot" + i, i == index ? EconomySprites.DotOn : EconomySprites.DotOff, Color.White)
                .At(UIKit.Center, new Vector2(-28 + i * 56, -250), new Vector2(32, 32));
        return (page, face.Transform);
    }

    private static void MergePicture(Transform face)
    {
        const float y = 110;
        Ball(face, new Vector2(-215, y), "2", UIKit.Orange, 120);
        UIKit.Label(face, "Plus", "+", 80, Color.White).At(UIKit.Center, new Vector2(-127, y), new Vector2(60, 100));
        Ball(face, new Vector2(-40, y), "2", UIKit.Orange, 120);
        UIKit.Picture(face, "Arrow", KitIcons.Becomes, UIKit.Gold).At(UIKit.Center, new Vector2(70, y), new Vector2(80, 80));
        // The result is drawn larger, 160 against 120, to show the growth.
        Ball(face, new Vector2(195, y), "3", UIKit.Green, 160);
    }

    // The hazards as the track shows them: a striped plate with steel cones, and a rimmed pool of blue water
    // with a ball sinking in it.
    private static void HazardPicture(Transform face)
    {
        Ball(face, new Vector2(-228, 196), "3", UIKit.Orange, 100);
        UIKit.Label(face, "Minus", "-1", 56, UIKit.Red, outline: 5f).At(UIKit.Center, new Vector2(-122, 206), new Vector2(110, 70));
        var plate = UIKit.Panel(face, "Spikes", Color.FromBytes(36, 26, 42), 12).At(UIKit.Center, new Vector2(-150, 40), new Vector2(250, 56));
        for (int i = 0; i < 5; i++)
            UIKit.Picture(plate.Transform, "Stripes", KitIcons.Stripes, Color.FromBytes(237, 41, 51)).At(UIKit.Center, new Vector2(-88 + i * 44, 0), new Vector2(44, 44));
        // Cones are 46 wide at steps of 48, from -96 to 96. Their feet reach 10 below the plate's
        // top edge, so they stand in it.
        for (int i = 0; i < 5; i++)
        {
            var cone = UIKit.Picture(plate.Transform, "Spike", KitIcons.Cone, Color.FromBytes(120, 130, 150)).At(UIKit.Center, new Vector2(-96 + i * 48, 58), new Vector2(46, 80));
            // The lit side of the steel.
            UIKit.Picture(cone.Transform, "Lit", KitIcons.Cone, Color.FromBytes(200, 208, 226)).At(UIKit.Center, new Vector2(-6, -4), new Vector2(18, 62));
        }

        // Made before the pool so that the pool draws over it: the ball reaches down to 42 and the
        // rim up to 85, which hides its lower part and makes it look sunk.
        Ball(face, new Vector2(150, 92), "3", UIKit.Orange, 100);
        var rim = UIKit.Panel(face, "Water", Color.FromBytes(234, 246, 255), 26).At(UIKit.Center, new Vector2(150, 40), new Vector2(260, 90));
        var water = UIKit.Panel(rim.Transform, "Surface", Color.FromBytes(16, 96, 222), 18);
        water.RectTransform.Stretch(12, 12, 12, 12);
        UIKit.Panel(water.Transform, "Swell", Color.FromBytes(58, 170, 255), 12).At(UIKit.Center, new Vector2(0, 12), new Vector2(200, 18));
        UIKit.Panel(water.Transform, "Crest", new Color(0.9f, 0.97f, 1f, 0.9f), 4).At(UIKit.Center, new Vector2(-40, -10), new Vector2(70, 8));
        UIKit.Panel(water.Transform, "Crest", new Color(0.9f, 0.97f, 1f, 0.9f), 4).At(UIKit.Center, new Vector2(55, -14), new Vector2(50, 8));
        // Each drop is x, y and diameter, scattered around the ball at x 150.
        foreach (var (x, yy, d) in new[] { (80f, 118f, 22f), (222f, 126f, 18f), (104f, 150f, 14f) })
            UIKit.Picture(face, "Splash", SpriteLibrary.Circle(), new Color(0.75f, 0.9f, 1f)).At(UIKit.Center, new Vector2(x, yy), new Vector2(d, d));
        UIKit.Picture(face, "RunOver", KitIcons.Close, UIKit.Red).At(UIKit.Center, new Vector2(250, 200), new Vector2(70, 70));
    }

    private static void Ball(Transform parent, Vector2 position, string number, Color color, float size = 130) =>
        UIKit.BallPicture(parent, "Ball", position, size, color, number);
}
