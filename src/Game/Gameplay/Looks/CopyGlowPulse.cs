using MergeRoll.Engine.Core;
using MergeRoll.Game.Core;

namespace MergeRoll.Game.Gameplay.Looks;

/// <summary>Pulses the finish copies' glow while they roll. It writes the copies' shared looks, one per colour, so
/// the finish costs the same few writes a frame however many copies there are.</summary>
public class CopyGlowPulse : Component
{
    protected override void Update()
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.TotalBall == 0) return;
        var mats = gm.ballMaterials;
        float t = Time.RealTime;
        for (int i = 0; i < mats.Count; i++) BallLooks.PulseCopyGlow(mats[i], t, i);
    }
}
