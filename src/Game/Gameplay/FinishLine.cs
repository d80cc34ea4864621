using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Game.Gameplay;

/// <summary>The finish area's decoration: the line's nodes and its labels.</summary>
public class FinishLine : Component
{
    public List<Transform> finish = new();
    public List<Label3D> reward = new();
    public List<Label3D> character = new();

    /// <summary>The finish area carries no behaviour of its own.</summary>
    public void UpdateFinish() { }
}
