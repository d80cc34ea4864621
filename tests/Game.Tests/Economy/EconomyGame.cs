using System.Numerics;
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Storage;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;
using MergeRoll.Game.UI.Economy;

namespace MergeRoll.Game.Tests.Economy;

/// <summary>A booted headless game with the economy screens at hand, the wall clock set to a fixed moment
/// (local time in a zone of UTC+2, so the local date and the UTC date differ around midnight).</summary>
internal static class EconomyGame
{
    public static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");
    public static readonly DateTime StartUtc = new(2026, 3, 10, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>Boots with the save record changed by <paramref name="save"/> before the boot reads it.</summary>
    public static FlowGame Boot(Action<UserData>? save = null, DateTime? utc = null, Action<EngineHost>? more = null, bool shippedStages = false, GameOptions? options = null)
    {
        var g = new FlowGame(host =>
        {
            if (!shippedStages) TestStage.RegisterAll(host);
            host.MakeCurrent();
            WallClock.Zone = Zone;
            WallClock.Set(utc ?? StartUtc);
            if (save != null)
            {
                var data = new UserData();
                save(data);
                Prefs.SetString(UserData.Key, data.ToJson());
            }
            more?.Invoke(host);
        }, options: options).Booted();
        var shop = Shop(g);
        // The boot builds the shop; a boot without that step leaves it to the test.
        if (!shop.IsInitDone)
        {
            g.UI.StartCoroutine(shop.Init());
            Assert.True(g.RunUntil(() => shop.IsInitDone, 5), "the shop did not build");
        }
        return g;
    }

    public static T Screen<T>(FlowGame g) where T : class =>
        g.Host.Scene.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException(typeof(T).Name + " is missing");

    public static UIShop Shop(FlowGame g) => Screen<UIShop>(g);
    public static UIDaily Daily(FlowGame g) => Screen<UIDaily>(g);
    public static UIGetSkin Progress(FlowGame g) => Screen<UIGetSkin>(g);
    public static AdSimulator Ads(FlowGame g) => AdsManager.Instance!.Simulator!;

    /// <summary>Enters a state through the state machine and refreshes its screen as the state's entry does.</summary>
    public static void Enter(FlowGame g, UISTATE state)
    {
        g.UI.UIState(state, 0);
        Assert.True(g.RunUntil(() => g.UI.currState == state && !g.UI.IsChanging), "did not reach " + state);
        Component? screen = state switch
        {
            UISTATE.SHOP => Shop(g), UISTATE.DAILY => Daily(g), UISTATE.PROGRESS_SKIN => Progress(g), _ => null,
        };
        if (screen is UIShop shop) shop.EnableUI();
        if (screen is UIDaily daily) daily.EnableUI();
        // Touches count once the screen has finished opening.
        if (screen?.GetComponent<UiScreen>() is { } layer) Assert.True(g.RunUntil(() => layer.IsOpen, 2), state + " did not open");
    }

    /// <summary>Presses a control as a finger does: down and up at its centre.</summary>
    public static void Tap(FlowGame g, Component control)
    {
        var rt = control.GetComponent<RectTransform>()!;
        // A control that pops in takes touches at its full size.
        Assert.True(g.RunUntil(() => MathF.Abs(rt.Transform.LossyScale.X - 1f) < 0.01f, 2), control.Name + " never reached its size");
        var r = rt.CanvasRect;
        g.Tap(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        g.RunFor(0.1);
    }

    /// <summary>Lets the boot's once-a-second login check run for <paramref name="seconds"/> seconds.</summary>
    public static void Tick(FlowGame g, int seconds = 1) => g.RunFor(seconds + 0.05);

    public static int Plays(FlowGame g, SFX sfx)
    {
        var clip = AudioManager.Instance!.SFXClip(sfx);
        Assert.NotNull(clip);
        return g.Backend.RecordingAudio.CountPlays(clip!.Name);
    }
}
