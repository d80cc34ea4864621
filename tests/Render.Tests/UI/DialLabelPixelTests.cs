/*
 * Renders a dial once with its needle hidden, then once per multiplier label with the needle
 * turned to that label, and compares the label's pixels between the two. The bare render must come
 * first, because it also fills the list of label rectangles and angles that the later renders use.
 * Each render builds the screen anew, and HoldNeedle keeps the needle at the wanted angle while
 * the frames run.
 */
using System.Numerics;
using MergeRoll.Engine.Tests.Rendering;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;
using MergeRoll.Game.UI;

namespace MergeRoll.Engine.Tests.UI;

/// <summary>The speed bar's and the win screen's dials as drawn: with the needle pointing straight at a label, the
/// label's pixels are what they are with no needle at all, so no reading hides what it pays.</summary>
[Collection(WindowCollection.Name)]
public sealed class DialLabelPixelTests(WindowFixture window)
{
    /// <summary>Holds the needle at a reading after the screen's own update has moved it.</summary>
    private sealed class HoldNeedle : Component
    {
        public Transform? Needle;
        public float Angle;
        public Action? Measure;
        /// <summary>
        /// Setting the angle in LateUpdate lets it override what the screen's own update wrote in
        /// the same frame. Measure is cleared after its first run, so labels are not added again on
        /// later frames.
        /// </summary>
        protected internal override void LateUpdate()
        {
            if (Needle != null) Needle.LocalEulerAngles = new Vector3(0f, 0f, Angle);
            Measure?.Invoke();
            Measure = null;
        }
    }

    public static TheoryData<string> Dials => new() { "speedbar", "win" };

    [WindowTheory]
    [MemberData(nameof(Dials))]
    public void TheNeedleCoversNoLabelOfItsDial(string dial)
    {
        var labels = new List<(string Text, Rect Rect, float Angle)>();
        // A null angle means no needle at all, which differs from an angle of 0, where the needle
        // is shown.
        Texture Frame(float? angle)
        {
            return window.Render(host =>
            {
                var canvas = new GameObject("Canvas").AddComponent<Canvas>();
                GameObject screen;
                Transform needle;
                if (dial == "win")
                {
                    screen = UIWin.Build();
                    needle = screen.GetComponent<UIWin>()!.needle!;
                }
                else
                {
                    screen = UIGameplay.Build();
                    var ui = screen.GetComponent<UIGameplay>()!;
                    // The panel is switched on explicitly so that its needle and labels are drawn
                    // and found by the search for active children.
                    ui.SpeedBarPanel!.SetActive(true);
                    needle = ui.needle!;
                }
                screen.Transform.SetParent(canvas.Transform, false);
                needle.GameObject.SetActive(angle != null);
                var hold = canvas.GameObject.AddComponent<HoldNeedle>();
                hold.Needle = needle;
                hold.Angle = angle ?? 0f;
                // Labels are collected in the bare render alone; measuring again would change the
                // list while the test is looping over it.
                if (angle != null || labels.Count > 0) return;
                hold.Measure = () =>
                {
                    // The cap sits on the needle's pivot.
                    var hub = screen.GetComponentsInChildren<RectTransform>(includeInactive: false).First(t => t.GameObject.Name == "Cap").CanvasRect.Center;
                    foreach (var text in screen.GetComponentsInChildren<Text>(includeInactive: false))
                    {
                        if (!text.Value.StartsWith('\u00d7')) continue;
                        var r = text.GetComponent<RectTransform>()!.CanvasRect;
                        var d = r.Center - hub;
                        // Angles count from straight up and grow counter-clockwise: a label
                        // directly above the hub gives 0, one to its left 90 and one to its right
                        // -90.
                        labels.Add((text.Value, r, MathF.Atan2(-d.X, d.Y) * MathUtil.Rad2Deg));
                    }
                };
            }, frames: 20, name: angle == null ? $"dial-{dial}-bare" : null);
        }

        var bare = Frame(null);
        // Keeps the loop below from passing on an empty list, for instance if the labels no longer
        // began with the multiplication sign.
        Assert.True(labels.Count >= 3, $"the {dial} dial has {labels.Count} multiplier labels");
        foreach (var (text, rect, angle) in labels)
        {
            var pointed = Frame(angle);
            int covered = 0;
            // The view is half the reference canvas; pixel rows run from the top.
            for (int y = (int)(rect.YMin / 2f); y < (int)(rect.YMax / 2f); y++)
                for (int x = (int)(rect.XMin / 2f); x < (int)(rect.XMax / 2f); x++)
                {
                    // Canvas row 0 is the bottom one, so in a frame 960 high y = 0 reads pixel row
                    // 959.
                    int py = bare.Height - 1 - y;
                    var a = pointed.GetPixel(x, py);
                    var b = bare.GetPixel(x, py);
                    // The three channel differences are summed, so tiny variations between renders
                    // pass while a visible change in colour counts as covered.
                    if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.1f) covered++;
                }
            Assert.True(covered == 0, $"on the {dial} dial the needle at {angle:0.#} degrees covers {covered} pixels of the label {text}");
        }
    }
}
