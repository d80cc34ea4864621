using MergeRoll.Engine.Core;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;

namespace MergeRoll.Game.UI.Economy;

/// <summary>One skin's button in the shop: its identifier, its toggle (one of a group of nine) and its lock icon.</summary>
public class SkinButton : Component
{
    public int skinID;
    public Toggle? selectedSkinToggle;
    public GameObject? locked;

    /// <summary>Marks the skin owned and saves the owned flags at once.</summary>
    public void UnlockSkin()
    {
        var gm = GameManager.Instance;
        if (gm == null || skinID < 0 || skinID >= gm.skinBought.Count) return;
        gm.skinBought[skinID] = true;
        gm.SaveSkinBought();
    }
}
