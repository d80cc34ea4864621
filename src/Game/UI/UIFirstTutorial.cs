/*
 * Runs a short paged introduction driven by one counter: 0 is the first page, 1 the second, 2
 * finished. Build puts the component on the tutorial screen itself, with the pages in a child
 * panel, so enabling that screen lets OnEnable choose between the introduction and the how-to
 * overlay. Both page buttons call Next, which advances the counter, and the last step clears
 * GameManager.FirstTutorial and hands over to UIManager. The counter lives only in this component
 * and is not reset here.
 */
using System.Numerics;
using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>The two-page introduction of the very first start: the next button slides page 1 out and page 2
/// in; the second page's button hides the introduction and goes on to the run gate like the menu's play.</summary>
public class UIFirstTutorial : Component
{
    public GameObject? tutorial;
    public RectTransform? tutorRect1;
    public RectTransform? tutorRect2;
    public Button?[] next = new Button?[2];
    /// <summary>The how-to overlay under the introduction, kept out of sight while the pages show.</summary>
    public GameObject? overlay;
    private int _tutorialID;

    public int tutorialID => _tutorialID;

    protected override void Awake()
    {
        // Build gives both pills a null click action, so this loop is what connects them; the
        // entries of next must be filled before it runs, and null entries are skipped.
        foreach (var b in next) b?.OnClick.AddListener(Next);
    }

    /// <summary>
    /// Decided afresh on each enabling, and exactly one of the two panels is asked to show. A
    /// missing UIManager counts as not being the first start, which leads to the overlay.
    /// </summary>
    protected override void OnEnable()
    {
        // Only the first start's path shows the introduction; the run gate shows the overlay alone.
        bool intro = UIManager.Instance?.FirstStart == true && _tutorialID < 2;
        tutorial?.SetActive(intro);
        overlay?.SetActive(!intro);
    }

    /// <summary>
    /// The counter, not the button pressed, decides the step. Once it is 2, a call still plays the
    /// sound and vibrates but changes nothing else.
    /// </summary>
    public void Next()
    {
        AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
        EngineHost.Current.Vibration.Vibrate(25);
        if (_tutorialID == 0)
        {
            // Both pages move 700 units in the same time with linear easing, so they stay 700
            // apart, the width of the window. At -700 page 1, 660 wide, spans -1030 to -370 and is
            // fully outside the window's edge at -350.
            tutorRect1?.TweenAnchorPos(new Vector2(-700, 0), 0.5f).SetEase(Ease.Linear);
            tutorRect2?.TweenAnchorPos(Vector2.Zero, 0.5f).SetEase(Ease.Linear);
            _tutorialID = 1;
        }
        else if (_tutorialID == 1)
        {
            // Raised before SetActiveTutorial is called, so if that enables this component again,
            // OnEnable sees 2 and keeps the introduction hidden.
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
        var ui = parent.GameObject.AddComponent<UIFirstTutorial>();
        ui.overlay = overlay;
        var panel = UIKit.Node(parent, "Introduction");
        var dim = panel.GameObject.AddComponent<Image>();
        dim.Color = UIKit.Dimmer;
        dim.RaycastTarget = true;
        ui.tutorial = panel.GameObject;

        // Pages slide inside a window that clips them, so a page waiting at the side stays out of sight.
        var window = UIKit.Node(panel.Transform, "Pages").At(UIKit.Center, new Vector2(0, 40), new Vector2(700, 1300));
        // Without the mask page 2 would be visible beside the window while it waits at x 700.
        window.GameObject.AddComponent<RectMask>();

        var p1 = Page(window.Transform, "Page1", Vector2.Zero, "MERGE EQUAL NUMBERS", "Roll into a ball with your number and yours grows");
        MergePicture(p1.Transform);
        ui.next[0] = UIKit.Pill(p1.Transform, "intro_next", "NEXT", PillStyle.Go, new Vector2(0, -470), new Vector2(460, UIKit.MainHeight), null).button;
        ui.tutorRect1 = p1;

        var p2 = Page(window.Transform, "Page2", new Vector2(700, 0), "AVOID SPIKES AND WATER", "Burst into copies at the finish and count them into coins");
        HazardPicture(p2.Transform);
        ui.next[1] = UIKit.Pill(p2.Transform, "intro_play", "PLAY", PillStyle.Go, new Vector2(0, -470), new Vector2(460, UIKit.MainHeight), null).button;
        ui.tutorRect2 = p2;
        // Starts hidden; OnEnable turns it on when the introduction is due.
        panel.GameObject.SetActive(false);
    }

    private static RectTransform Page(Transform parent, string name, Vector2 position, string title, string text)
    {
        var page = UIKit.Node(parent, name).At(UIKit.Center, position, new Vector2(660, 1240));
        // The card sits 60 above the page's centre and spans about -490 to 610, so the pill that
        // Build places at -470 on the page straddles its lower edge.
        var face = UIKit.Card(page.Transform, "Card", new Vector2(0, 60), new Vector2(660, 1100));
        UIKit.Title(face.Transform, "Title", title, new Vector2(0, 400), new Vector2(600, 130), 70);
        var t = UIKit.Fit(UIKit.Label(face.Transform, "Text", text, 46, Color.White, outline: 4f));
        t.WordWrap = true;
        t.At(UIKit.Center, new Vector2(0, -300), new Vector2(580, 170));
        return page;
    }

    /// <summary>
    /// Despite the parameter's name, Build passes the page, so positions count from the page's
    /// centre and not from the card face 60 above it. The same holds for HazardPicture.
    /// </summary>
    private static void MergePicture(Transform card)
    {
        Ball(card, new Vector2(-200, 110), "2", UIKit.Orange);
        UIKit.Label(card, "Plus", "+", 90, Color.White).At(UIKit.Center, new Vector2(-100, 110), new Vector2(80, 100));
        Ball(card, new Vector2(0, 110), "2", UIKit.Orange);
        UIKit.Picture(card, "Arrow", KitIcons.Arrow, UIKit.Gold).At(UIKit.Center, new Vector2(100, 110), new Vector2(70, 70));
        // Two balls of 2 give a 3, not a 4: the picture shows the number rising by one, and the
        // result is drawn at 150 against the default 130.
        Ball(card, new Vector2(210, 110), "3", UIKit.Green, 150);
    }

    private static void HazardPicture(Transform card)
    {
        var plate = UIKit.Panel(card, "Spikes", Color.FromBytes(150, 160, 184), 16).At(UIKit.Center, new Vector2(-150, 60), new Vector2(240, 70));
        for (int i = 0; i < 3; i++)
            UIKit.Picture(plate.Transform, "Spike", KitIcons.Up, Color.FromBytes(210, 216, 232)).At(UIKit.Center, new Vector2(-70 + i * 70, 50), new Vector2(70, 90));
        var water = UIKit.Panel(card, "Water", UIKit.Blue, 30).At(UIKit.Center, new Vector2(150, 60), new Vector2(240, 90));
        UIKit.Panel(water.Transform, "Glint", new Color(1, 1, 1, 0.35f), 10).At(UIKit.Center, new Vector2(-30, 15), new Vector2(120, 16));
        UIKit.Picture(card, "NoSpikes", KitIcons.Close, UIKit.Red).At(UIKit.Center, new Vector2(-150, 200), new Vector2(80, 80));
        UIKit.Picture(card, "NoWater", KitIcons.Close, UIKit.Red).At(UIKit.Center, new Vector2(150, 200), new Vector2(80, 80));
        // Five balls of 80 at x -200, -100, 0, 100 and 200 leave gaps of 20 and stay centred under
        // the two hazards.
        for (int i = 0; i < 5; i++)
            Ball(card, new Vector2(-200 + i * 100, -120), "1", BallLooks.Colour(i), 80);
    }

    private static void Ball(Transform parent, Vector2 position, string number, Color color, float size = 130) =>
        UIKit.BallPicture(parent, "Ball", position, size, color, number);
}
