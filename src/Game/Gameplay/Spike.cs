using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>Marks a spike piece; the knock-down is keyed on the "Spike" tag of its collider.</summary>
public class Spike : Component { }
