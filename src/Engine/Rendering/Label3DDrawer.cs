/*
 * Turns label text into textured quads in two stages. Build parses the text and its tags into
 * items measured in line heights, independent of place, size and label colour, and LayoutFor
 * caches that result per label. Draw then filters the labels for one pass, sorts them by depth and
 * hands each to DrawLabel, which works out axes, lift and anchor and calls Emit for the outline
 * copies and then the fill. Since the layouts are unitless, a label can move, scale or change its
 * own colour without a rebuild.
 */
using System.Numerics;
using System.Text;
using MergeRoll.Engine.UI;
using RL = Raylib_cs;

namespace MergeRoll.Engine.Rendering;

/// <summary>Lays out and draws 3D labels as camera-facing glyph quads. Layouts are cached per label
/// and rebuilt only when its text changes.</summary>
internal sealed unsafe class Label3DDrawer : IDisposable
{
    private const int RlQuads = 0x0007;

    /// <summary>One glyph or inline sprite of a laid-out label, in line-height units from the text's
    /// top-left (x right, y down).</summary>
    internal struct Item
    {
        public float X, Y, W, H;
        public float U0, V0, U1, V1;
        public Color Color;
        public bool UseLabelColor;
        public Sprite? Sprite;
    }

    /// <summary>
    /// Text and Font double as the cache key that LayoutFor compares, so Build must set them
    /// together with the items.
    /// </summary>
    internal sealed class Layout
    {
        public string Text = "";
        public RL.Font Font;
        public readonly List<Item> Items = new();
        public float Width, Height;
    }

    /// <summary>
    /// Keyed by object identity. The cast works because IEqualityComparer is contravariant: a
    /// comparer of objects also serves as a comparer of labels.
    /// </summary>
    private readonly Dictionary<Label3D, Layout> _layouts = new(ReferenceEqualityComparer.Instance as IEqualityComparer<Label3D>);
    private int _sweep;

    public int LayoutCount => _layouts.Count;

    private readonly List<(float Distance, Label3D Label)> _order = new();
    // A comparison, not a comparer: sorting with a comparer makes a delegate of it on every call.
    private static readonly Comparison<(float Distance, Label3D Label)> FarFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    /// <summary>
    /// Draws just the labels whose AlwaysOnTop equals onTop, so covering both kinds takes one call
    /// for each value. The sweep counter advances only in calls with onTop false, which makes it
    /// run once in 600 of those.
    /// </summary>
    public void Draw(SceneRenderer r, List<Label3D> labels, bool onTop)
    {
        // Swept with no labels left too: a layout holds its label, and through it the whole tree it was on.
        if (!onTop && ++_sweep % 600 == 0 && _layouts.Count > 0) Sweep(labels);
        if (labels.Count == 0) return;
        // Far to near, so a nearer label's outline covers the one behind it.
        _order.Clear();
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (label.AlwaysOnTop != onTop || label.Text.Length == 0 || label.Color.A <= 0f || !label.IsActiveAndEnabled) continue;
            var layout = LayoutFor(label);
            if (layout.Items.Count == 0) continue;
            float h = label.WorldHeight;
            if (h <= 0f) continue;
            var pos = label.WorldPosition;
            // Tested at the bent position because Emit bends the vertices too. The radius is the
            // longer side of the whole text, so it is generous: a 4 by 1 layout at h = 0.5 is
            // tested with 2.
            if (!r.InView(r.Bend(pos), h * MathF.Max(layout.Width, layout.Height))) continue;
            _order.Add((Vector3.Dot(pos - r.CameraPosition, r.CameraForward), label));
        }
        if (_order.Count > 1) _order.Sort(FarFirst);
        // LayoutFor has stored a layout for each label that reached the list, so this lookup
        // cannot miss.
        foreach (var (_, label) in _order) DrawLabel(r, label, _layouts[label]);
    }

    private void DrawLabel(SceneRenderer r, Label3D label, Layout layout)
    {
        float h = label.WorldHeight;
        if (h <= 0f) return;
        var pos = label.WorldPosition;
        Vector3 right, up;
        if (label.FaceCamera) { right = r.CameraRight; up = r.CameraUp; }
        else { right = label.Transform.Right; up = label.Transform.Up; }
        var toCam = Vector3.Normalize(r.CameraPosition - pos);
        float distance = Vector3.Distance(r.CameraPosition, pos);
        if (label.LiftToCamera > 0f && distance > 0.01f)
        {
            // Along the line of sight and shrunk by the same share of the distance: the same place and size on screen.
            float lift = MathF.Min(label.WorldLift, distance * 0.9f);
            // With distance 10 and lift 2, h shrinks to 0.8 of itself. The cap at 0.9 of the
            // distance keeps the label in front of the camera and h at no less than a tenth.
            h *= (distance - lift) / distance;
            pos += toCam * lift;
        }
        float ox = label.Anchor switch { TextAnchor3D.Left => 0f, TextAnchor3D.Right => -layout.Width, _ => -layout.Width / 2f };
        // The origin is the top-left corner of the text. The anchor shifts it sideways only;
        // vertically the block is centred, so two lines start one line height above the position.
        var origin = pos + right * (ox * h) + up * (layout.Height / 2f * h);

        // Outlines of text a few pixels tall would not show; skip the eight extra passes there.
        float pixels = h / MathF.Max(Vector3.Dot(pos - r.CameraPosition, r.CameraForward), 0.01f) * r.PixelsPerUnitAtOne;
        if (label.OutlineWidth > 0f && label.OutlineColor.A > 0f && pixels >= 10f)
        {
            // w / h gives OutlineWidth back, so the switch to sixteen copies depends on
            // OutlineWidth * pixels: at the default 0.06 a line has to be about 84 pixels tall to
            // reach 5.
            float w = label.OutlineWidth * h;
            // Offset copies behind the fill make an outline that reads from any angle: eight, and sixteen once the
            // outline is a few pixels thick, where eight show as steps at the glyph's corners.
            int copies = w / h * pixels >= 5f ? 16 : 8;
            for (int k = 0; k < copies; k++)
            {
                float a = k * MathF.PI * 2f / copies;
                // The small step away from the camera, 0.002 of the line height, keeps the copies
                // from sharing the fill's depth.
                var off = (right * MathF.Cos(a) + up * MathF.Sin(a)) * w - toCam * (h * 0.002f);
                Emit(r, layout, origin + off, right, up, h, label.OutlineColor, outline: true);
            }
        }
        Emit(r, layout, origin, right, up, h, label.Color, outline: false);
    }

    private static void Emit(SceneRenderer r, Layout layout, Vector3 origin, Vector3 right, Vector3 up, float h, Color labelColor, bool outline)
    {
        uint fontTex = layout.Font.Texture.Id;
        // A start value that matches no real texture id, so the first item drawn sets its texture;
        // after that it is set again only where glyphs and sprites alternate.
        uint bound = uint.MaxValue;
        foreach (var it in layout.Items)
        {
            uint tex = fontTex;
            if (it.Sprite != null)
            {
                // Sprites get no outline, and one whose texture has no GPU copy is left out while
                // its space in the line remains.
                if (outline || it.Sprite.Texture.Gpu() is not { } gpu) continue;
                tex = gpu.Id;
            }
            if (tex != bound) { SceneRenderer.SetTexture(tex); bound = tex; }
            // Untagged glyphs follow the label's colour. Tagged glyphs and sprites keep their own
            // and take only the label's alpha, so fading the label to 0.5 fades them by half as
            // well.
            var c = outline ? labelColor : it.UseLabelColor ? labelColor : it.Color.WithAlpha(it.Color.A * labelColor.A);
            // Layout y runs downward while up points upward, hence the subtraction.
            var tl = origin + right * (it.X * h) - up * (it.Y * h);
            var rx = right * (it.W * h); var dy = up * (it.H * h);
            // Has to come before Begin: it flushes the batch when four more vertices would not
            // fit, which must not happen in the middle of a quad.
            RL.Rlgl.CheckRenderBatchLimit(4);
            RL.Rlgl.Begin(RlQuads);
            SceneRenderer.Vertex(r.Bend(tl), c, it.U0, it.V0);
            SceneRenderer.Vertex(r.Bend(tl - dy), c, it.U0, it.V1);
            SceneRenderer.Vertex(r.Bend(tl - dy + rx), c, it.U1, it.V1);
            SceneRenderer.Vertex(r.Bend(tl + rx), c, it.U1, it.V0);
            RL.Rlgl.End();
        }
        SceneRenderer.SetTexture(0);
    }

    private Layout LayoutFor(Label3D label)
    {
        var font = LabelFonts.For(label.FontSize);
        // Text is compared by reference, which costs nothing per frame; an equal string in a new
        // object just causes a rebuild. The font texture is checked because the stored UVs point
        // into that atlas.
        if (_layouts.TryGetValue(label, out var layout) && ReferenceEquals(layout.Text, label.Text) && layout.Font.Texture.Id == font.Texture.Id) return layout;
        layout ??= new Layout();
        _layouts[label] = layout;
        Build(layout, label.Text, font);
        return layout;
    }

    internal static void Build(Layout layout, string text, RL.Font font)
    {
        layout.Text = text; layout.Font = font;
        layout.Items.Clear();
        float baseSize = Math.Max(1, font.BaseSize);
        float texW = Math.Max(1, font.Texture.Width), texH = Math.Max(1, font.Texture.Height);
        float spacing = font.BaseSize <= 12 ? 1f / baseSize : 0f; // the built-in bitmap font needs a pixel between glyphs
        float x = 0f, y = 0f, maxW = 0f;
        int lines = 1;
        var colors = new Stack<Color>();
        int i = 0;
        while (i < text.Length)
        {
            // A '<' that does not open a well-formed tag falls through and is drawn as an ordinary
            // character.
            if (text[i] == '<' && TryTag(text, i, out int end, out string name, out string? value))
            {
                switch (name)
                {
                    case "sprite" when int.TryParse(value, out int idx):
                    {
                        var sprite = UiSprites.Get(idx);
                        float sw = sprite == null ? 1f : sprite.Width / Math.Max(1f, sprite.Height);
                        if (sprite != null)
                        {
                            var uv = sprite.Uv;
                            layout.Items.Add(new Item
                            {
                                X = x, Y = y + 0.05f, W = sw * 0.9f, H = 0.9f,
                                U0 = uv.X, V0 = uv.Y, U1 = uv.X + uv.Width, V1 = uv.Y + uv.Height,
                                Color = Color.White, Sprite = sprite,
                            });
                        }
                        // An unknown sprite adds no item but still advances as a square one would,
                        // by 0.9 + 0.05 = 0.95.
                        x += sw * 0.9f + 0.05f;
                        break;
                    }
                    // Colours nest through the stack; a value that is not a colour pushes nothing,
                    // and a closing tag with an empty stack is ignored.
                    case "color" when value != null && Color.FromHex(value) is { } c: colors.Push(c); break;
                    case "/color": if (colors.Count > 0) colors.Pop(); break;
                }
                i = end;
                continue;
            }
            // Reads a surrogate pair as one character, so i moves on by one or two.
            var rune = Rune.GetRuneAt(text, i);
            i += rune.Utf16SequenceLength;
            if (rune.Value == '\n') { maxW = MathF.Max(maxW, x); x = 0f; y += 1f; lines++; continue; }
            int g = RL.Raylib.GetGlyphIndex(font, rune.Value);
            var rec = font.Recs[g];
            var info = font.Glyphs[g];
            float adv = (info.AdvanceX != 0 ? info.AdvanceX : rec.Width) / baseSize;
            if (rune.Value != ' ' && rec.Width > 0 && rec.Height > 0)
            {
                float pad = font.GlyphPadding;
                // The quad and its UV rectangle grow by the same padding on each side, so the
                // glyph keeps its scale and its soft edge is not cut off.
                layout.Items.Add(new Item
                {
                    X = x + (info.OffsetX - pad) / baseSize, Y = y + (info.OffsetY - pad) / baseSize,
                    W = (rec.Width + 2 * pad) / baseSize, H = (rec.Height + 2 * pad) / baseSize,
                    U0 = (rec.X - pad) / texW, V0 = (rec.Y - pad) / texH,
                    U1 = (rec.X + rec.Width + pad) / texW, V1 = (rec.Y + rec.Height + pad) / texH,
                    Color = colors.Count > 0 ? colors.Peek() : Color.White,
                    UseLabelColor = colors.Count == 0,
                });
            }
            x += adv + spacing;
        }
        // The last line has no newline to record its width, so it is measured here, less the gap
        // after its final glyph. Empty text would come out negative, hence the floor at zero
        // below.
        maxW = MathF.Max(maxW, x - spacing);
        layout.Width = MathF.Max(0f, maxW);
        layout.Height = lines;
    }

    /// <summary>Reads "&lt;name=value&gt;" or "&lt;/name&gt;" at <paramref name="start"/>.</summary>
    private static bool TryTag(string text, int start, out int end, out string name, out string? value)
    {
        end = text.IndexOf('>', start + 1);
        name = ""; value = null;
        if (end < 0) return false;
        var body = text.AsSpan(start + 1, end - start - 1).Trim();
        end++;
        // In "a < b <color=#FF0000>" the first '<' finds the '>' of the real tag; rejecting a body
        // with another '<' in it leaves that tag to be read in its turn.
        if (body.Length == 0 || body.Contains('<')) return false;
        int eq = body.IndexOf('=');
        if (eq >= 0) { name = body[..eq].Trim().ToString().ToLowerInvariant(); value = body[(eq + 1)..].Trim().Trim('"').ToString(); }
        else name = body.ToString().ToLowerInvariant();
        return true;
    }

    /// <summary>
    /// Dead keys are gathered first and removed after the walk. Contains scans the list for each
    /// layout, which is bearable because this runs so rarely.
    /// </summary>
    private void Sweep(List<Label3D> live)
    {
        // Drop layouts of labels that were destroyed or disabled long enough to leave the list.
        List<Label3D>? dead = null;
        foreach (var key in _layouts.Keys)
            if (key.IsDestroyed || !live.Contains(key)) (dead ??= new()).Add(key);
        if (dead != null) foreach (var k in dead) _layouts.Remove(k);
    }

    public void Dispose() => _layouts.Clear();
}
