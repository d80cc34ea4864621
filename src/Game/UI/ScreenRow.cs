using MergeRoll.Engine.Core;

namespace MergeRoll.Game.UI;

/// <summary>One screen as the resource registration, the boot, the state machine, the back key and the focus read
/// it. A screen without a state of its own (an overlay another screen shows) leaves the state's members unset.</summary>
public sealed class ScreenRow
{
    public ScreenRow(string name, Func<GameObject> build, Type? component = null)
    {
        Name = name;
        Build = build;
        Component = component;
    }

    /// <summary>The template's name under the UI folder and the screen object's name on the canvas.</summary>
    public string Name { get; }
    public Func<GameObject> Build { get; }
    /// <summary>The screen's component, taken once when the screen is made; none when null.</summary>
    public Type? Component { get; }
    /// <summary>Made on its first use instead of by the boot (the pause screen).</summary>
    public bool OnFirstUse { get; init; }
    /// <summary>The state this screen belongs to: its entry and back actions are that state's.</summary>
    public UISTATE? State { get; init; }
    /// <summary>What entering the state shows, hides and calls, in order.</summary>
    public Action<UIManager>? Enter { get; init; }
    /// <summary>What the back key does while the state is current; the boot hands it to the screen's UiScreen.</summary>
    public Action<UIManager>? Back { get; init; }
    /// <summary>The buttons the keyboard's and gamepad's focus starts on when the screen comes up (by object name);
    /// from there the focus steps through the screen's buttons in reading order.</summary>
    public string[] MainButtons { get; init; } = [];
    /// <summary>Other states whose entry hides this screen too, after their own entry actions (so a new screen
    /// leaves with the menu's return without a change to the menu's row).</summary>
    public UISTATE[] HiddenBy { get; init; } = [];
}
