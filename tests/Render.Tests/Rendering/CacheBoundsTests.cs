using System.Runtime.CompilerServices;
using MergeRoll.Game;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.UI;

namespace MergeRoll.Engine.Tests.Rendering;

/// <summary>A screen opened, used and closed again and again fills the window's caches once: the hundredth
/// trip holds no more glyph atlases, textures, meshes, shader variants, layouts, targets or sound buffers than
/// the first left; and what the game lets go of leaves them.</summary>
[Collection(WindowCollection.Name)]
public sealed class CacheBoundsTests(WindowFixture window)
{
    public static TheoryData<string, string, string> Screens => new()
    {
        // open button, a button to use on the screen (the first of them that can be pressed), close button;
        // the shop turns its page, on whichever side there is one
        { "shop", "shop_next|shop_prev", "shop_home" },
        // the quality button turns the 3D view through its scales, each with a render target of its own size
        { "setting", "quality", "close_setting" },
    };

    [WindowTheory]
    [MemberData(nameof(Screens))]
    public void A_hundred_trips_through_a_screen_leave_the_caches_as_the_first_left_them(string open, string use, string close)
    {
        string data = Path.Combine(Path.GetTempPath(), "mergeroll-caches-" + Guid.NewGuid().ToString("N"));
        try
        {
            window.Invoke(() =>
            {
                var backend = window.Backend;
                // Twenty frames a second: a screen's opening plays out in a few frames, and only the frame after
                // each step is drawn (drawing is what fills the caches, and the slow part on software GL).
                var w = new VirtualClockWindow(backend, 1.0 / 20.0) { Drawing = false };
                using var host = new EngineHost(w, new HostOptions { Seed = 1, LogToConsole = false, DataDir = data });
                GameBoot.Start(host);
                // A fresh save would show the first-start introduction instead of waiting on the menu.
                GameManager.Instance!.tutorialStart = false;
                bool RunUntil(Func<bool> done) => w.RunUntil(host, done, 30);
                void Settle()
                {
                    w.Step(host, 8);
                    w.StepDrawn(host);
                }
                Button? Pressable(string names) => host.Scene.FindObjectsOfType<Button>()
                    .Where(b => b.IsInteractable() && names.Split('|').Contains(b.Name)).MinBy(b => Array.IndexOf(names.Split('|'), b.Name));
                void Press(string names)
                {
                    Assert.True(RunUntil(() => Pressable(names) != null), $"no button '{names}' to press");
                    Pressable(names)!.OnClick.Invoke();
                    Settle();
                }
                Assert.True(GameBoot.WaitForMenu(host), "boot did not reach the menu");
                void Trip()
                {
                    Press(open);
                    Press(use);
                    Press(close);
                    Assert.True(RunUntil(() => UIManager.Instance is { IsChanging: false, currState: UISTATE.MENU }), "the screen did not close to the menu");
                    Settle();
                }

                Trip();
                var first = backend.Census();
                for (int i = 1; i < 100; i++) Trip();
                var last = backend.Census();
                foreach (var e in last.Entries)
                    Assert.True(e.Count <= first[e.Name].Count, $"{e.Name}: {first[e.Name].Count} after the first trip, {e.Count} after the hundredth");
            });
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    [WindowFact]
    public void A_sprite_the_game_drops_gives_up_its_texture_in_the_window()
    {
        window.Invoke(() =>
        {
            var backend = window.Backend;
            UiGpu.BeginFrame();
            int before = backend.Census()["UI textures"].Count;
            var sprite = Uploaded();
            Assert.Equal(before + 1, backend.Census()["UI textures"].Count);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Assert.False(sprite.IsAlive, "nothing but the window's list should know the sprite");
            // What the window does every 600 frames.
            UiGpu.CollectUnused();
            Assert.Equal(before, backend.Census()["UI textures"].Count);
        });
    }

    // Out of line, so nothing on the test's stack keeps the sprite alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Uploaded()
    {
        var pixels = new byte[8 * 8 * 4];
        Array.Fill(pixels, (byte)200);
        var sprite = Sprite.FromPixels(8, 8, pixels, name: "dropped");
        Assert.NotNull(sprite.Texture.Gpu());
        return new WeakReference(sprite);
    }
}
