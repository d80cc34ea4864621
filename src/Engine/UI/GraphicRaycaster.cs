using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.UI;

/// <summary>Lets a nested canvas that overrides sorting take the pointer. Root canvases always take it;
/// the graphics of an overriding nested canvas without this component are drawn but not hit.</summary>
public sealed class GraphicRaycaster : Component
{
}
