using MergeRoll.Engine.Core;

namespace MergeRoll.Game.Gameplay;

/// <summary>Marks a water piece; the loss is keyed on the "Water" tag of its collider.</summary>
public class Water : Component { }
