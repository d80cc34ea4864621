using System.Numerics;
using MergeRoll.Engine.Core;

namespace MergeRoll.Game.Gameplay;

/// <summary>Keeps its parent from turning, whatever moves it.</summary>
public class PreventRotate : Component
{
    protected override void Update()
    {
        var parent = Transform.Parent;
        if (parent != null) parent.Rotation = Quaternion.Identity;
    }
}
