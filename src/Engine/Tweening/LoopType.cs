namespace MergeRoll.Engine.Tweening;

/// <summary>How a looping tween repeats: from the start again, back and forth, or adding one more
/// full change per loop.</summary>
public enum LoopType { Restart, Yoyo, Incremental }
