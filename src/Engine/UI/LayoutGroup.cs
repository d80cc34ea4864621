using System.Numerics;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.UI;

/// <summary>Arranges the active child rectangles in a row, a column or a grid of equal cells, centred in
/// this rectangle inside the padding. Rows and grids fill left to right, columns and grid rows top to
/// bottom. Children keep their own sizes in a row or column; a grid gives each its cell size. The layout
/// is applied when the group is shown and again after every frame, so children added, removed or switched
/// on by code find their place before the next draw.</summary>
public sealed class LayoutGroup : Component
{
    public LayoutAxis Axis { get; set; } = LayoutAxis.Horizontal;
    public float Spacing { get; set; }
    /// <summary>Extra gap between grid rows (the spacing applies between columns).</summary>
    public float RowSpacing { get; set; }
    /// <summary>Left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    /// <summary>Cells per grid row.</summary>
    public int Columns { get; set; } = 3;

    // Reused every frame: laying out allocates nothing.
    private readonly List<RectTransform> _items = new();

    public void Apply()
    {
        var self = GetComponent<RectTransform>();
        if (self == null) return;
        var items = _items;
        items.Clear();
        foreach (var c in Transform.Children)
            if (c.GameObject.ActiveSelf && c.GameObject.GetComponent<RectTransform>() is { } rt) items.Add(rt);
        if (items.Count == 0) return;

        // The centre of the padded area, relative to this rectangle's centre.
        var centre = new Vector2((Padding.X - Padding.Z) * 0.5f, (Padding.Y - Padding.W) * 0.5f);
        switch (Axis)
        {
            case LayoutAxis.Horizontal:
            {
                float total = Spacing * (items.Count - 1);
                foreach (var rt in items) total += rt.Width;
                float x = centre.X - total * 0.5f;
                foreach (var rt in items)
                {
                    Put(rt, new Vector2(x + rt.Width * 0.5f, centre.Y), null);
                    x += rt.Width + Spacing;
                }
                break;
            }
            case LayoutAxis.Vertical:
            {
                float total = Spacing * (items.Count - 1);
                foreach (var rt in items) total += rt.Height;
                float y = centre.Y + total * 0.5f;
                foreach (var rt in items)
                {
                    Put(rt, new Vector2(centre.X, y - rt.Height * 0.5f), null);
                    y -= rt.Height + Spacing;
                }
                break;
            }
            default:
            {
                int cols = Math.Max(1, Columns);
                int rows = (items.Count + cols - 1) / cols;
                float w = cols * CellSize.X + (cols - 1) * Spacing;
                float h = rows * CellSize.Y + (rows - 1) * RowSpacing;
                for (int i = 0; i < items.Count; i++)
                {
                    int col = i % cols, row = i / cols;
                    var p = new Vector2(centre.X - w * 0.5f + CellSize.X * (col + 0.5f) + Spacing * col,
                        centre.Y + h * 0.5f - CellSize.Y * (row + 0.5f) - RowSpacing * row);
                    Put(items[i], p, CellSize);
                }
                break;
            }
        }
    }

    // Centre anchors and pivot, so a position is simply the child's centre relative to ours.
    private static void Put(RectTransform rt, Vector2 centre, Vector2? cell)
    {
        var s = cell ?? rt.Size;
        rt.Place(new Vector2(0.5f), new Vector2(0.5f), centre, s);
    }

    protected internal override void OnEnable() => Apply();
    protected internal override void LateUpdate() => Apply();
}
