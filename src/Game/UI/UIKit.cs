using System.Numerics;
using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>The small layout vocabulary screens are written in: screen, node, panel, picture, label,
/// button, each placed with <see cref="At{T}"/>. Everything is in canvas reference units (1080 wide).</summary>
public static class UIKit
{
    public static readonly Color Ink = new(0.08f, 0.09f, 0.16f);
    public static readonly Color Shade = new(0.05f, 0.07f, 0.16f, 0.55f);

    public static readonly Vector2 Top = new(0.5f, 1f), TopLeft = new(0f, 1f), TopRight = new(1f, 1f);
    public static readonly Vector2 Center = new(0.5f, 0.5f), Bottom = new(0.5f, 0f);

    /// <summary>A screen's root: fills the canvas.</summary>
    public static GameObject Screen(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    /// <summary>An empty rectangle that fills its parent (a group to move or scale as one).</summary>
    public static RectTransform Node(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    /// <summary>Rounded panel tinted by <paramref name="color"/>.</summary>
    public static Image Panel(Transform parent, string name, Color color, int radius = 36)
    {
        var img = Picture(parent, name, SpriteLibrary.RoundedRect(radius), color);
        img.Type = ImageType.Sliced;
        return img;
    }

    public static Image Picture(Transform parent, string name, Sprite? sprite, Color color)
    {
        var img = Node(parent, name).GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>Bold label with a dark outline, the way the game writes every number and title.</summary>
    public static Text Label(Transform parent, string name, string text, float size, Color color,
        TextAlignment align = TextAlignment.MiddleCenter, float outline = 5f)
    {
        var t = Node(parent, name).GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.Bold = true;
        t.WordWrap = false;
        t.OutlineWidth = outline;
        t.OutlineColor = Ink;
        t.ShadowOffset = outline > 0 ? new Vector2(0, -outline) : Vector2.Zero;
        return t;
    }

    /// <summary>A raised button face with a label; <paramref name="onClick"/> runs on release.</summary>
    public static Button Button(Transform parent, string name, string text, Color color, Action onClick, float fontSize = 64)
    {
        var face = Picture(parent, name, SpriteLibrary.Button(), color);
        face.Type = ImageType.Sliced;
        face.RaycastTarget = true;
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(onClick);
        var label = Label(face.Transform, "Label", text, fontSize, Color.White);
        label.RectTransform.Stretch(0, 10, 0, 0);
        return button;
    }

    /// <summary>Places a rectangle: a point anchor, the pivot (default: the anchor itself), position and size.</summary>
    public static T At<T>(this T c, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) where T : Component
    {
        var rt = c.GetComponent<RectTransform>()!;
        rt.Place(anchor, pivot ?? anchor, position, size);
        return c;
    }

    /// <summary>The full-screen input blocker: invisible, but it takes every touch while shown.</summary>
    public static GameObject BuildBlocker()
    {
        var root = Screen("Raycast");
        var img = root.AddComponent<Image>();
        img.Color = Color.Clear;
        img.RaycastTarget = true;
        return root;
    }
}
