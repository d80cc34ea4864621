using MergeRoll.Engine.Core;

namespace MergeRoll.Game.Gameplay;

/// <summary>Marks a spike piece; the knock-down is keyed on the "Spike" tag of its collider.</summary>
public class Spike : Component { }
