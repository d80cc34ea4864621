namespace MergeRoll.Engine;

/// <summary>Runs the host's tweens. (Being built out.)</summary>
public sealed class TweenManager
{
    private readonly EngineHost _host;
    internal TweenManager(EngineHost host) { _host = host; }
    internal void Update(float gameDelta, float realDelta) { }
}
