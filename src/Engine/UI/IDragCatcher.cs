namespace MergeRoll.Engine.UI;

/// <summary>A pointer handler that takes over a press which has travelled past <see cref="IDragCatcher.Slop"/>
/// from a button or toggle inside it (a swiped page of buttons): the button lets go without a click, and the
/// catcher gets a press at the press position, the drags and the release. A press that starts on the catcher
/// itself is its own from the start; controls that drag (a slider) keep their presses.</summary>
public interface IDragCatcher : IPointerHandler
{
    /// <summary>Canvas units a press may wander and still be a tap.</summary>
    public const float Slop = 40f;
}
