using MergeRoll.Engine.Core;
using MergeRoll.Engine.UI;

namespace MergeRoll.Game.UI;

/// <summary>A one-shot prompt placed by designers: the first time it shows it freezes the game clock, and
/// its button sets the clock back to normal speed and removes the prompt.</summary>
public class UIPrompt : Component
{
    public Button? next;

    protected override void Awake()
    {
        next?.OnClick.AddListener(Next);
        Time.TimeScale = 0f;
    }

    public void Next()
    {
        Time.TimeScale = 1f;
        GameObject.SetActive(false);
    }
}
