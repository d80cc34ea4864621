using System.Collections;
using MergeRoll.Engine.Core;

namespace MergeRoll.Game.UI;

// The daily timer: the login reward's state refreshed once a game second for the whole session.
public partial class UIManager
{
    /// <summary>The daily-reward timer: refreshes the daily screen's login state once a game second.</summary>
    public IEnumerator RewardStateUpdate()
    {
        while (true)
        {
            uiDaily?.UpdateRewardState();
            yield return OneSecond;
        }
    }

    // The timer runs for the whole session, at time scale 12 every few frames: one shared wait, no garbage. A period
    // keeps the ticks on the second instead of drifting by each frame's overshoot.
    private static readonly WaitForPeriod OneSecond = new(1f);
}
