using System.Numerics;
using BenchmarkDotNet.Attributes;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.UI;
using MergeRoll.Game.UI;

namespace MergeRoll.Bench;

/// <summary>Cost of the UI per frame: the input pass (layout, draw list, hit test) over a busy screen,
/// and laying out its labels as drawing does.</summary>
[MemoryDiagnoser]
public class UiBench
{
    private EngineHost _host = null!;
    private HeadlessBackend _backend = null!;
    private readonly List<Text> _labels = new();

    /// <summary>Panels of the screen; each has a background, a button with a label, an icon and a caption.</summary>
    [Params(20, 80)]
    public int Panels;

    [GlobalSetup]
    public void Setup()
    {
        _backend = new HeadlessBackend();
        _host = new EngineHost(_backend, new HostOptions { Seed = 1, LogToConsole = false });
        UiSprites.Register(CoinAmount.SpriteIndex, GameSprites.Coin());
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        for (int i = 0; i < Panels; i++)
        {
            var panel = Node($"Panel{i}", canvas.Transform);
            panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2((i % 4) * 250 - 375, (i / 4) * 90 - 900), new Vector2(240, 80));
            panel.GameObject.AddComponent<Image>().Sprite = SpriteLibrary.RoundedRect();
            var button = Node("Button", panel.Transform);
            button.Stretch(10, 10, 10, 10);
            button.GameObject.AddComponent<Image>();
            button.GameObject.AddComponent<Button>();
            var label = Node("Label", button.Transform);
            label.Stretch();
            var text = label.GameObject.AddComponent<Text>();
            text.Value = CoinAmount.Text((i * 125).ToString(System.Globalization.CultureInfo.InvariantCulture));
            _labels.Add(text);
            Node("Icon", panel.Transform).GameObject.AddComponent<Image>().Sprite = SpriteLibrary.Circle();
        }
        _backend.SetPointer(new Vector2(270, 480), false);
    }

    private static RectTransform Node(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One headless frame whose work is almost all the UI input pass.</summary>
    [Benchmark]
    public void Frame()
    {
        _host.MakeCurrent();
        _backend.Advance(1 / 60.0);
        _host.Tick();
    }

    /// <summary>Layout of every label, as a drawn frame does.</summary>
    [Benchmark]
    public int LabelLayouts()
    {
        _host.MakeCurrent();
        int n = 0;
        foreach (var t in _labels) n += t.Layout().Items.Count;
        return n;
    }
}
