namespace MergeRoll.Engine;

/// <summary>Rigid-body world of a host. (Being built out on Jitter2.)</summary>
public sealed class PhysicsWorld
{
    private readonly EngineHost _host;
    internal PhysicsWorld(EngineHost host) { _host = host; }
    internal void Step(float dt) { }
    internal void DispatchEvents() { }
    internal void FlushRemovals() { }
}
