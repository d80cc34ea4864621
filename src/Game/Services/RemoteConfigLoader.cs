using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>Values the operators can tune without an update. Readers read the fields at the moment of
/// use, so until a fetch replaces them the in-app values below apply and the game plays offline.</summary>
public class RemoteConfigLoader : Component
{
    public bool speedBar = true;
    public int interstitialPlayCount = 1;
    public int interstitialTimeInterval = 15;
    public bool bannerEnable = true;
    public bool reviveEnable = true;
}
