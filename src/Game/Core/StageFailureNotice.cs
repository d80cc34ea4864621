using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Core;

/// <summary>The screen a player gets when no stage of the game loads (a damaged install): what happened and
/// where the log is, over everything else and taking every touch, until the game closes itself.</summary>
public static class StageFailureNotice
{
    public const string ObjectName = "StageFailureNotice";

    /// <summary>Shows <paramref name="message"/> on its own canvas on top of every screen.</summary>
    public static GameObject Show(string message)
    {
        var root = new GameObject(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 10000;
        root.AddComponent<GraphicRaycaster>();
        var dim = UIKit.Picture(root.Transform, "Dim", null, UIKit.NavyDeep);
        dim.RaycastTarget = true; // nothing under it can be pressed any more
        var card = UIKit.Panel(root.Transform, "Card", UIKit.Navy);
        card.RectTransform.Stretch(70, 620, 70, 620);
        var title = UIKit.Label(card.Transform, "Title", "Merge Roll cannot start", 76, UIKit.Gold);
        title.RectTransform.Stretch(40, 480, 40, 40);
        var text = UIKit.Label(card.Transform, "Message", message, 44, Color.White, TextAlignment.MiddleCenter, outline: 0f);
        text.WordWrap = true;
        text.RectTransform.Stretch(60, 60, 60, 200);
        return root;
    }
}
