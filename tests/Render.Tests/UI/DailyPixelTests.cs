/*
 * Puts each challenge text in turn into the first row of a built daily screen and records how it
 * is laid out. The measuring runs once from AfterLayout, when the row has its real rectangle, and
 * fills a list that the test checks after the render. Sizes are judged against the largest one
 * found, so no font size is fixed here.
 */
using MergeRoll.Engine.Tests.Rendering;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.UI;
using MergeRoll.Game.UI.Economy;

namespace MergeRoll.Engine.Tests.UI;

/// <summary>The daily screen's challenge rows with the real font: every mission the game can hand out keeps
/// the size of its neighbours, wrapping to a second line where one line is too short.</summary>
[Collection(WindowCollection.Name)]
public sealed class DailyPixelTests(WindowFixture window)
{
    [WindowFact]
    public void NoMissionShrinksBelowItsNeighboursSize()
    {
        var missions = UIDaily.Slot0Challenges().Concat(UIDaily.Slot1Challenges()).Concat(UIDaily.Slot2Challenges()).Select(q => q.mission).ToList();
        var sizes = new List<(string Mission, float Size, int Lines, bool Fits)>();
        window.Render(host =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var screen = UIDaily.Build();
            screen.Transform.SetParent(canvas.Transform, false);
            var row = screen.GetComponent<UIDaily>()!.challengeButton[0]!;
            canvas.GameObject.AddComponent<AfterLayout>().Measure = () =>
            {
                foreach (var text in row.description)
                    foreach (var m in missions)
                    {
                        text!.Value = m;
                        // Layout is asked for right after the text changes, so all missions are
                        // measured within one frame.
                        var layout = text.Layout();
                        sizes.Add((m, layout.FontSize, layout.Lines.Count, layout.Fits(text.RectTransform.Rect)));
                    }
            };
        }, frames: 2);

        // Two entries per mission, one for each description text of the row; an empty list, had
        // the measuring not run, fails here too.
        Assert.Equal(missions.Count * 2, sizes.Count);
        float full = sizes.Max(s => s.Size);
        foreach (var (mission, size, lines, fits) in sizes)
        {
            // With a largest size of 40, anything under 38 fails.
            Assert.True(size >= full * 0.95f, $"'{mission}' is drawn at {size:0.#}, its neighbours at {full:0.#}");
            Assert.True(fits && lines <= 2, $"'{mission}' takes {lines} lines or runs out of its box");
        }
    }
}
