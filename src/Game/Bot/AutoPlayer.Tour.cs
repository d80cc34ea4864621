using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Bot;

/// <summary>The built-in player's tour: it plays the steps of <see cref="Tour"/> lap after lap, and gives
/// them pointer helpers that find buttons by their object names, wait on real time and play runs to a
/// chosen end.</summary>
public sealed partial class AutoPlayer
{
    private bool _scripted;
    private bool _backNext;
    private Routine? _tour;

    /// <summary>Plays the tour instead of clicking straight through the screens.</summary>
    public bool TourMode { get; set; }

    /// <summary>How the player steers a run: to win, or into the water on purpose.</summary>
    public RunIntent Intent { get; set; } = RunIntent.Win;

    /// <summary>Names of the buttons pressed so far.</summary>
    public HashSet<string> Pressed { get; } = new(StringComparer.Ordinal);

    /// <summary>Names of the screens seen open so far.</summary>
    public HashSet<string> ScreensSeen { get; } = new(StringComparer.Ordinal);

    /// <summary>The step playing now, for logs and tests.</summary>
    public string CurrentStep { get; private set; } = "";

    /// <summary>Laps of the tour completed.</summary>
    public int Laps { get; private set; }

    /// <summary>Wins collected through the multiply video so far: the next waits for the multiplier after the last.
    /// Kept by each player, not by the tour: games side by side in one process must not steer each other.</summary>
    public int MultiplyTurns { get; set; }

    /// <summary>Whether the last <see cref="Press"/> found and pressed its button.</summary>
    public bool LastPressOk { get; private set; }

    /// <summary>Every press and wait that ran out of time and every step that gave up, in order: a step that goes
    /// on after a miss no longer proves what it was written to, so the tour tests expect none.</summary>
    public List<TourMiss> Misses { get; } = new();

    protected override void Start()
    {
        if (TourMode) _tour = StartCoroutine(RunTour());
    }

    private IEnumerator RunTour()
    {
        yield return GameBoot.UntilMenu();
        while (true)
        {
            foreach (var step in Tour.Steps())
            {
                CurrentStep = step.Name;
                MDL.Log("Tour step: " + step.Name + " at " + EngineHost.Current.Time.RealTime.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s");
                yield return step.Run(this);
                _scripted = false;
                Intent = RunIntent.Win;
            }
            Laps++;
            yield return null;
        }
    }

    private void NoteScreens()
    {
        var ui = UIManager.Instance;
        if (ui?.canvas == null) return;
        foreach (var c in ui.canvas.Children)
            if (c.GameObject.ActiveSelf) ScreensSeen.Add(c.GameObject.Name);
    }

    /// <summary>The named button or switch if a tap at its centre would reach it now (shown, interactable,
    /// on top, no screen change under way, no ad card up or on its way).</summary>
    public Selectable? Reachable(string name)
    {
        var ui = UIManager.Instance;
        if (ui != null && (ui.IsChanging || ui.Raycast is { ActiveInHierarchy: true })) return null;
        // A result screen asks for its interstitial as it opens, and the card covers the screen a frame later:
        // from the asking on, only the card's own buttons are in reach.
        bool adUp = (AdsManager.Instance?.Simulator?.Showing ?? AdCardKind.None) != AdCardKind.None;
        if (adUp && name is not (ButtonNames.AdClose or ButtonNames.VideoClose)) return null;
        foreach (var b in Scene().FindObjectsOfType<Selectable>())
        {
            if (b.Name != name || !b.IsInteractable() || b.GetComponent<RectTransform>() is not { } rt) continue;
            if (OnTop(b, UiInput.ViewPositionOf(rt))) return b;
        }
        return null;
    }

    private static bool OnTop(Component control, Vector2 at) => UiInput.RaycastAt(at) is { } top && top.Transform.IsChildOf(control.Transform);

    /// <summary>Waits (real time) until the named button can be reached, then taps it; gives up after
    /// <paramref name="timeout"/> seconds and records a miss. <see cref="LastPressOk"/> tells which.</summary>
    public IEnumerator Press(string name, float timeout = 10f, [CallerMemberName] string where = "")
    {
        LastPressOk = false;
        double end = EngineHost.Current.Time.RealTime + timeout;
        while (true)
        {
            if (Reachable(name) is { } b)
            {
                yield return TapOn(b.GetComponent<RectTransform>()!);
                // Something that came over the button between finding it and the tap took the tap: try again.

                if (_tapLanded) break;
            }
            if (EngineHost.Current.Time.RealTime > end) { Miss("no button '" + name + "' to press", where); yield break; }
            yield return null;
        }
        Pressed.Add(name);
        Clicks++;
        LastPressOk = true;
    }

    /// <summary>A tap on a control where it stands in the frame of the press: a control still flying into place (a
    /// screen's opening) has moved since it was found a frame earlier. No tap when something else is on top of it then.</summary>
    public IEnumerator TapOn(RectTransform rt) => TapAt(default, rt);

    /// <summary>A tap at a view position: lift, press for a frame, release.</summary>
    public IEnumerator Tap(Vector2 at) => TapAt(at, null);

    private bool _tapLanded;

    private IEnumerator TapAt(Vector2 at, RectTransform? on)
    {
        _scripted = true;
        _tapLanded = false;
        Release();
        yield return null;
        if (on != null) at = UiInput.ViewPositionOf(on);
        if (on == null || OnTop(on, at))
        {
            _tapLanded = true;
            Press(at);
            yield return null;
            Release();
        }
        yield return null;
        _scripted = false;
    }

    /// <summary>The back key for one frame.</summary>
    public IEnumerator Back()
    {
        _backNext = true;
        yield return null;
        yield return null;
    }

    /// <summary>Waits on real time until the condition holds; when the timeout passes first it records a miss
    /// naming the condition and goes on.</summary>
    public IEnumerator WaitFor(Func<bool> condition, float timeout = 10f, [CallerArgumentExpression(nameof(condition))] string what = "", [CallerMemberName] string where = "")
    {
        double end = EngineHost.Current.Time.RealTime + timeout;
        while (!condition())
        {
            if (EngineHost.Current.Time.RealTime >= end) { Miss($"waited {timeout:0.#} s in vain for {(what.StartsWith("() => ", StringComparison.Ordinal) ? what[6..] : what)}", where); yield break; }
            yield return null;
        }
    }

    /// <summary>Waits on real time until the condition holds or the timeout passes, either being an expected end
    /// (a retry loop's turn, a chance that may not come).</summary>
    public IEnumerator WaitAtMost(Func<bool> condition, float timeout)
    {
        double end = EngineHost.Current.Time.RealTime + timeout;
        while (!condition() && EngineHost.Current.Time.RealTime < end) yield return null;
    }

    /// <summary>Records that the tour could not do what a step meant to (and logs it as a warning): what, in which
    /// step and routine, on which screen, and when.</summary>
    public void Miss(string what, [CallerMemberName] string where = "")
    {
        var ui = UIManager.Instance;
        var screen = ui == null ? "no screens" : ui.currState + (ui.IsChanging ? " (changing)" : "");
        var miss = new TourMiss(what, CurrentStep, where, screen, EngineHost.Current.Time.RealTime);
        Misses.Add(miss);
        MDL.LogWarning("Tour: " + miss);
    }

    /// <summary>Waits this many real seconds.</summary>
    public IEnumerator Wait(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
    }

    /// <summary>Whether a screen object of this name is shown under the canvas.</summary>
    public static bool IsShown(string screen)
    {
        var canvas = UIManager.Instance?.canvas;
        if (canvas == null) return false;
        foreach (var c in canvas.Children)
            if (c.GameObject.Name == screen && c.GameObject.ActiveSelf) return true;
        return false;
    }

    // Heads for the nearest water or spikes ahead (water first when both are near), to end the run.
    private void SteerToLose(PlayerMovement pm, Vector2 screen)
    {
        CollectHazards(pm);
        var pos = pm.Transform.Position;
        float target = pos.X;
        float best = float.MaxValue;
        foreach (var h in _hazards)
        {
            if (h.MaxZ < pos.Z) continue;
            float ahead = h.MinZ - pos.Z - (h.IsWater ? 6f : 0f);
            if (ahead < best) { best = ahead; target = Math.Clamp((h.MinX + h.MaxX) * 0.5f, -TrackHalfWidth, TrackHalfWidth); }
        }
        if (!_held || !pm.IsDrag)
        {
            if (_releaseFrames > 0) { _releaseFrames--; Release(); return; }
            Press(new Vector2(screen.X * 0.5f, screen.Y * 0.3f));
            return;
        }
        float err = target - pos.X;
        float px = Math.Clamp(err * 6f, -screen.X * 0.02f, screen.X * 0.02f);
        // Held back on the way, the finger reaches the screen's edge and lifts, as a winning run's does.
        MoveFinger(_pointerX + px, screen);
    }
}
