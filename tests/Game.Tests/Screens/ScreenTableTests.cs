/*
 * Checks that one table row is enough to give the game a new screen: built at boot, shown by its
 * state, focused, and left by the back key or its own button. AddScreen has to run before Booted,
 * because boot is when the rows are turned into objects on the canvas. After that the tests only
 * change state or send input and look at what the row's Enter, Back and HiddenBy brought about.
 * The last two tests cover a row naming a button its screen lacks, and the back key during the
 * introduction.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Screens;

/// <summary>A screen with a state of its own, added as a new file would add it: its component and layout below
/// and one row, with nothing else of the game changed.</summary>
public class ScreenTableTests
{
    private const string RateUs = "RateUs";
    private const string Later = "RateLater";
    /// <summary>
    /// C# lets any number be cast to an enum, so the screen gets a state without a new member in
    /// UISTATE.
    /// </summary>
    private const UISTATE State = (UISTATE)13;

    private sealed class UIRateUs : Component
    {
        /// <summary>
        /// Counts the entries, so a test can tell that Enter ran once and not twice for one change
        /// of state.
        /// </summary>
        public int Opened;

        public void EnableUI() => Opened++;

        public static GameObject Build()
        {
            var screen = UIKit.AnimatedScreen(RateUs);
            var card = UIKit.Card(screen.Body!.Transform, "Card", Vector2.Zero, new Vector2(800, 600));
            UIKit.Pill(card.Transform, "RateNow", "RATE", PillStyle.Go, new Vector2(0, 80), new Vector2(400, UIKit.MainHeight), null);
            // Goes to the menu just as the row's Back does, so the button and the back key can be
            // held to the same result.
            UIKit.Pill(card.Transform, Later, "LATER", PillStyle.Plain, new Vector2(0, -120), new Vector2(400, UIKit.SecondaryHeight),
                () => UIManager.Instance?.UIState(UISTATE.MENU, 0));
            // The component sits on the screen's root object, and the row names its type, so
            // ScreenComponent can find it by the screen's name.
            screen.GameObject.AddComponent<UIRateUs>();
            return screen.GameObject;
        }
    }

    /// <summary>
    /// Enter has to hide the main menu itself, as showing a screen does not hide the others. The
    /// way back is covered by HiddenBy: entering MENU hides this screen, so Back only needs to ask
    /// for that state.
    /// </summary>
    private static readonly ScreenRow Row = new(RateUs, UIRateUs.Build, typeof(UIRateUs))
    {
        State = State,
        Enter = m =>
        {
            m.ScreenComponent<UIRateUs>(RateUs)?.EnableUI();
            m.Show(RateUs);
            m.Hide(ScreenNames.MainMenu);
        },
        Back = m => m.UIState(UISTATE.MENU, 0),
        MainButtons = [Later],
        HiddenBy = [UISTATE.MENU],
    };

    private static FlowGame WithRow()
    {
        var g = new FlowGame(TestStage.RegisterAll);
        g.UI.AddScreen(g.Host, Row);
        return g.Booted();
    }

    [Fact]
    public void ARowAloneMakesTheScreenAtBootUnderTheOverlays()
    {
        using var g = WithRow();
        var log = g.UI.BootLog;
        // The +1 asks for direct neighbours: the new screen is built right after ProgressSkin, and
        // Leave right after it.
        Assert.Equal(log.IndexOf(ScreenNames.ProgressSkin) + 1, log.IndexOf(RateUs));
        Assert.Equal(log.IndexOf(RateUs) + 1, log.IndexOf(ScreenNames.Leave));
        // Later children of the canvas draw over earlier ones, so the order of the names here is
        // the drawing order.
        var order = g.UI.canvas!.Children.Select(c => c.GameObject.Name).ToList();
        Assert.True(order.IndexOf(RateUs) < order.IndexOf(ScreenNames.Leave), "the overlays draw over the new screen");
        Assert.False(g.UI.ScreenObject(RateUs)!.ActiveSelf);
        // An extra screen must still let the loading bar end at exactly full.
        Assert.Equal(1.0f, g.UI.uiLoading!.currValue);
    }

    [Fact]
    public void ItsStateShowsItWithItsFocusAndTheBackKeyAndTheMenuTakeItAway()
    {
        using var g = WithRow();
        g.UI.UIState(State, 0);
        Assert.True(g.RunUntil(() => g.UI.currState == State && !g.UI.IsChanging, 1));
        var screen = g.UI.ScreenObject(RateUs)!;
        Assert.True(screen.ActiveSelf);
        Assert.False(g.UI.MainMenu!.ActiveSelf);
        Assert.Equal(1, g.UI.ScreenComponent<UIRateUs>(RateUs)!.Opened);
        // UiInput is read through static members, so this game's host is made the current one
        // before its focus is looked at.
        g.Host.MakeCurrent();
        Assert.True(g.RunUntil(() => UiInput.FocusedControl != null, 1));
        Assert.Equal(Later, UiInput.FocusedControl?.Name);

        g.Backend.PressBack();
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.MENU && !g.UI.IsChanging, 1));
        Assert.False(screen.ActiveSelf, "the menu's entry hides the screen its row asks it to");
        Assert.True(g.UI.MainMenu.ActiveSelf);

        // Its own button leaves the same way.
        g.UI.UIState(State, 0);
        Assert.True(g.RunUntil(() => g.UI.currState == State && !g.UI.IsChanging, 1));
        g.PressWhenReady(Later);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.MENU && !g.UI.IsChanging, 1));
        Assert.False(screen.ActiveSelf);
    }

    [Fact]
    public void AMainButtonTheScreenLacksIsNamedInAWarningAndTheGamesOwnRowsHaveNone()
    {
        using var g = new FlowGame(TestStage.RegisterAll);
        // The screen does have Later but not Nowhere, so exactly one of the two names may be
        // reported.
        g.UI.AddScreen(g.Host, new ScreenRow("Slip", () => UIRateUs.Build()) { MainButtons = ["Nowhere", Later] });
        g.Booted();
        var slips = g.Host.Log.Recent.Where(r => r.Text.Contains("for its focus to start on")).Select(r => r.Text).ToList();
        // The text is cut at "Screen " to drop whatever the log puts before it. Comparing with a
        // list of one also shows that no other row gave this warning.
        Assert.Equal(new[] { "Screen Slip has no button Nowhere for its focus to start on." }, slips.Select(t => t[t.IndexOf("Screen ", StringComparison.Ordinal)..]));
    }

    [Fact]
    public void WithTheIntroductionUpTheBackKeyStillGoesByTheMenusStateAndAsksToLeave()
    {
        using var g = new FlowGame(TestStage.RegisterAll, firstStart: true);
        g.Booted();
        Assert.True(g.UI.Tutorial!.ActiveSelf);
        Assert.False(g.UI.MainMenu!.ActiveSelf);
        // Gives the introduction half a second on screen before the key. The menu is hidden, yet
        // the key must still act as it does in the menu.
        g.RunFor(0.5);
        g.Backend.PressBack();
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.LEAVE && !g.UI.IsChanging, 1));
        Assert.True(g.UI.Leave!.ActiveSelf);
    }
}
