using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.UI;

/// <summary>Clips everything below its object to its rectangle: graphics outside are not drawn there
/// and do not take the pointer there. Masks nest (the clip is their overlap); the clip is the rectangle's
/// upright bounds on the canvas, which is exact for the unrotated lists and grids it is meant for.</summary>
public sealed class RectMask : Component
{
}
