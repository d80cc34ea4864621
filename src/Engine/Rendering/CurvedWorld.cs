using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Rendering;

/// <summary>Switches the curved-world bend on while enabled, easing the curvature in over
/// <see cref="BlendTime"/> real seconds; disabling switches it off. Turning it off and on restarts the ease.</summary>
public sealed class CurvedWorld : Component
{
    private float _elapsed;

    public float Curvature { get; set; } = 0.0015f;
    public float BlendTime { get; set; } = 0.6f;

    protected internal override void OnEnable()
    {
        _elapsed = 0f;
        RenderSettings.CurvedWorld = true;
        RenderSettings.Curvature = BlendTime > 0 ? 0f : Curvature;
    }

    protected internal override void OnDisable()
    {
        if (EngineHost.CurrentOrNull != null) RenderSettings.CurvedWorld = false;
    }

    protected internal override void Update()
    {
        if (_elapsed >= BlendTime) { RenderSettings.Curvature = Curvature; return; }
        _elapsed += Time.UnscaledDeltaTime;
        float t = MathUtil.Clamp01(BlendTime <= 0 ? 1f : _elapsed / BlendTime);
        RenderSettings.Curvature = Curvature * t * (2f - t);
    }
}
