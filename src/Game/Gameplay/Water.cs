using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>Marks a water piece; the loss is keyed on the "Water" tag of its collider.</summary>
public class Water : Component { }
