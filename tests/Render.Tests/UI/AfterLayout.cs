using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Tests.UI;

/// <summary>Runs a measurement once, after the frame's layout has placed everything.</summary>
internal sealed class AfterLayout : Component
{
    public Action? Measure;
    protected internal override void LateUpdate() { Measure?.Invoke(); Measure = null; }
}
