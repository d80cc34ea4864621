using System.Collections;
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;

namespace MergeRoll.Game.UI;

/// <summary>The blocker the result screens raise while the device is offline: it covers the screen, polls
/// the connection once a second and takes itself away as soon as the connection is back. It has no button;
/// only the connection removes it.</summary>
public class UINoConnection : Component
{
    private Routine? CheckConnectionRoutine;

    /// <summary>Seconds between two looks at the connection.</summary>
    public const float PollSeconds = 1f;

    protected override void OnEnable()
    {
        StopCoroutine(CheckConnectionRoutine);
        CheckConnectionRoutine = StartCoroutine(CheckConnection());
    }

    private IEnumerator CheckConnection()
    {
        while (true)
        {
            if (IsConnection())
            {
                yield return WaitForFixedUpdate.Instance;
                GameObject.SetActive(false);
                yield break;
            }
            // Real time: the poll must go on whatever the game clock does behind the blocker.
            yield return new WaitForSecondsRealtime(PollSeconds);
        }
    }

    /// <summary>True when the internet is reachable.</summary>
    public bool IsConnection() => Application.InternetReachable;

    /// <summary>The blocker's screen: a dim that takes every touch, a card with the broken-signal sign and a
    /// spinner that says it is waiting.</summary>
    public static GameObject Build()
    {
        var screen = UIKit.AnimatedScreen(ScreenNames.NoConnection, dimColor: new Color(0.03f, 0.04f, 0.1f, 0.82f));
        var root = screen.GameObject;
        // Above every screen, whatever order they were made in; the ads' own layer stays above it.
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 500;
        root.AddComponent<GraphicRaycaster>();
        var card = UIKit.Card(screen.Body!.Transform, "Card", new Vector2(0, 40), new Vector2(840, 860));
        var sign = UIKit.Node(card.Transform, "Signal");
        sign.Place(UIKit.Center, UIKit.Center, new Vector2(0, 190), new Vector2(300, 300));
        Signal(sign.Transform);
        UIKit.Title(card.Transform, "Title", "NO INTERNET", new Vector2(0, -40), new Vector2(720, 130), 104);
        UIKit.Fit(UIKit.Label(card.Transform, "Text", "Connect to the internet to keep playing", 50, Color.White, outline: 4f)
            .At(UIKit.Center, new Vector2(0, -150), new Vector2(720, 80)));
        var spinner = UIKit.Picture(card.Transform, "Spinner", SpriteLibrary.Ring(128, 0.22f), UIKit.Gold).At(UIKit.Center, new Vector2(-250, -285), new Vector2(70, 70));
        spinner.Type = ImageType.Filled;
        spinner.FillMethod = FillMethod.Radial360;
        spinner.FillAmount = 0.3f;
        root.AddComponent<Spin>().target = spinner.Transform;
        UIKit.Fit(UIKit.Label(card.Transform, "Waiting", "Waiting for a connection", 40, new Color(1, 1, 1, 0.75f), TextAlignment.MiddleLeft, outline: 3f)
            .At(UIKit.Center, new Vector2(40, -285), new Vector2(460, 70)));
        root.AddComponent<UINoConnection>();
        return root;
    }

    // Three arcs and a dot, struck through: the sign players know for "no signal".
    private static void Signal(Transform parent)
    {
        float[] sizes = { 300, 210, 120 };
        foreach (var s in sizes)
        {
            var arc = UIKit.Picture(parent, "Arc", SpriteLibrary.Ring(256, 0.12f * 300 / s), new Color(1, 1, 1, 0.9f)).At(UIKit.Center, new Vector2(0, -60), new Vector2(s, s));
            arc.Type = ImageType.Filled;
            arc.FillMethod = FillMethod.Radial360;
            arc.FillAmount = 0.25f;
            arc.FillOrigin = 2;
            arc.RectTransform.Rotation = 45f;
        }
        UIKit.Picture(parent, "Dot", SpriteLibrary.Circle(), Color.White).At(UIKit.Center, new Vector2(0, -100), new Vector2(44, 44));
        var bar = UIKit.Panel(parent, "Strike", UIKit.Red, 10).At(UIKit.Center, new Vector2(0, -10), new Vector2(320, 26));
        bar.RectTransform.Rotation = -40f;
    }

    /// <summary>Turns the spinner on real time while the blocker shows.</summary>
    private sealed class Spin : Component
    {
        public Transform? target;
        protected override void Update()
        {
            if (target == null) return;
            var rt = target.GameObject.GetComponent<RectTransform>()!;
            rt.Rotation -= 300f * Time.UnscaledDeltaTime;
        }
    }
}
