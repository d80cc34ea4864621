/*
 * Plays child tweens and callbacks from one playhead. The building methods place items by start
 * time and keep the total length in step with Duration; tweens must be inserted before the
 * sequence starts. SeekLoop then turns a loop number and fraction into a position, and MoveTo
 * carries the items there, forward or backward. Rewind returns the items, playhead and loop count
 * to their initial state.
 */
namespace MergeRoll.Engine.Tweening;

/// <summary>Tweens on one timeline: Append places after everything so far, Join alongside the last
/// appended one, Insert at a given time. The tweens added belong to the sequence from then on (they no
/// longer run on their own; their own delay and loops count within the sequence, a forever loop as one).
/// Callbacks fire when the playhead passes them going forward.</summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
    }

    private readonly List<Item> _items = new();
    /// <summary>
    /// Start used by Join; 0 until something is appended.
    /// </summary>
    private double _lastAppendStart;
    private double _end;
    /// <summary>
    /// Playhead in seconds within the loop; MoveTo compares against it to choose a direction.
    /// </summary>
    private double _pos;
    /// <summary>
    /// -1 means no loop has been entered, so SeekLoop has none to finish first.
    /// </summary>
    private int _loop = -1;

    internal Sequence() { SetEase(Ease.Linear); }

    public Sequence Append(Tween t) => Insert(_end, t, append: true);

    public Sequence Join(Tween t) => Insert(_lastAppendStart, t, append: false);

    public Sequence Insert(float atSeconds, Tween t) => Insert(Math.Max(0, atSeconds), t, append: false);

    public Sequence Prepend(Tween t)
    {
        // Everything moves later by the full length of the new tween, which keeps the list ordered
        // with the new item at index 0.
        double shift = LengthOf(t);
        foreach (var item in _items) item.Start += shift;
        _end += shift; _lastAppendStart += shift;
        Adopt(t);
        _items.Insert(0, new Item { Start = 0, Tween = t });
        Duration = (float)_end;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        // A Join after an interval starts with the gap: after a 2 s tween and a 1 s interval it
        // lands at 2, and the next Append at 3 or later.
        _lastAppendStart = _end;
        _end += Math.Max(0f, seconds);
        Duration = (float)_end;
        return this;
    }

    public Sequence AppendCallback(Action a) => InsertCallback((float)_end, a);

    public Sequence InsertCallback(float atSeconds, Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        AddItem(new Item { Start = Math.Max(0, atSeconds), Callback = a });
        // A callback past the end lengthens the timeline, while the Join position stays put.
        _end = Math.Max(_end, atSeconds);
        Duration = (float)_end;
        return this;
    }

    private Sequence Insert(double at, Tween t, bool append)
    {
        // All checks run before Adopt, so a rejected tween is left untouched.
        ArgumentNullException.ThrowIfNull(t);
        if (ReferenceEquals(t, this)) throw new ArgumentException("A sequence cannot contain itself.");
        if (t.Parent != null) throw new InvalidOperationException("That tween already belongs to a sequence.");
        if (IsStarted) throw new InvalidOperationException("A sequence cannot be changed once it has started.");
        Adopt(t);
        AddItem(new Item { Start = at, Tween = t });
        if (append) _lastAppendStart = at;
        _end = Math.Max(_end, at + LengthOf(t));
        Duration = (float)_end;
        return this;
    }

    private void Adopt(Tween t)
    {
        // Parent is what makes Insert refuse the tween a second time.
        t.Parent = this;
        t.Manager?.Detach(t);
    }

    // Keeps items ordered by start; equal starts keep insertion order, so later ones write last.
    private void AddItem(Item item)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Start > item.Start) i--;
        _items.Insert(i, item);
    }

    /// <summary>
    /// Loop counts below 1 count as one: delay 0.5, duration 2 and 3 loops give 6.5, but -1 loops
    /// give 2.5.
    /// </summary>
    private static double LengthOf(Tween t) => t.Delay + (double)t.Duration * Math.Max(1, t.Loops);

    internal override void SeekLoop(int loop, double frac)
    {
        bool restart = LoopType != LoopType.Yoyo;
        // Steps through skipped loops one at a time, so a long frame still plays each of them out.
        while (_loop < loop)
        {
            // Finish the loop that was running, so every callback and end value of it lands.
            if (_loop >= 0) MoveTo(restart || (_loop & 1) == 0 ? _end : 0);
            _loop++;
            if (_loop > 0 && restart) RewindItems();
            // Yoyo re-arms callbacks only on even loops, the ones that run forward.
            if (_loop > 0 && (restart || (_loop & 1) == 0)) foreach (var item in _items) item.Fired = false;
        }
        bool back = !restart && (loop & 1) == 1;
        float p = (float)frac;
        MoveTo(_end * EvaluateEase(back ? 1f - p : p));
    }

    private void MoveTo(double pos)
    {
        // An equal position counts as forward, so a callback at 0 fires on the first seek to 0.
        if (pos >= _pos)
        {
            for (int i = 0; i < _items.Count && !IsKilled; i++)
            {
                var item = _items[i];
                // Items are sorted by start, so the rest lie ahead too.
                if (item.Start > pos) break;
                if (item.Callback != null)
                {
                    // Marked before the call, so a callback that seeks the sequence again does not
                    // fire twice.
                    if (!item.Fired) { item.Fired = true; item.Callback(); }
                }
                else if (item.Tween is { IsKilled: false, IsComplete: false } t)
                {
                    t.Goto(pos - item.Start, backwards: false);
                }
            }
        }
        else
        {
            // Runs in reverse so that, where tweens overlap, the earliest one writes last.
            for (int i = _items.Count - 1; i >= 0 && !IsKilled; i--)
            {
                var item = _items[i];
                if (item.Tween is not { IsKilled: false, IsStarted: true } t) continue;
                double local = pos - item.Start;
                // Tweens not yet past this point stay as they are; local is negative when the
                // playhead is before the tween's start.
                if (t.Elapsed > local) t.Goto(local, backwards: true);
            }
        }
        _pos = pos;
    }

    /// <summary>
    /// Leaves the Fired flags alone; callers reset them.
    /// </summary>
    private void RewindItems()
    {
        for (int i = _items.Count - 1; i >= 0; i--) _items[i].Tween?.Rewind();
        _pos = 0;
    }

    internal override void Rewind()
    {
        base.Rewind();
        RewindItems();
        foreach (var item in _items) item.Fired = false;
        _loop = -1;
    }
}
