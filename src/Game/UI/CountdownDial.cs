using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;

namespace MergeRoll.Game.UI;

/// <summary>The dial behind the resume countdown: a dark plate with a gold ring that drains over each second,
/// shown only while the countdown shows a number, so the number reads as a timer and not as a ball's label.</summary>
public class CountdownDial : Component
{
    public Text? label;
    public GameObject? plate;
    public Image? sweep;
    private string _shown = "";
    private float _since;

    protected override void LateUpdate()
    {
        if (label == null || plate == null) return;
        string value = label.Value;
        if (value != _shown) { _shown = value; _since = Time.RealTime; }
        bool on = value.Length > 0;
        if (plate.ActiveSelf != on) plate.SetActive(on);
        if (on && sweep != null) sweep.FillAmount = 1f - Math.Clamp(Time.RealTime - _since, 0f, 1f);
    }

    /// <summary>The dial under <paramref name="parent"/> at <paramref name="position"/>, around the countdown
    /// label built after it.</summary>
    public static CountdownDial Build(Transform parent, Vector2 position, float diameter)
    {
        // The component sits on a holder that stays active while the plate comes and goes.
        var holder = UIKit.Node(parent, "CountdownDial");
        var dial = holder.GameObject.AddComponent<CountdownDial>();
        var plate = UIKit.Picture(holder.Transform, "Plate", SpriteLibrary.Circle(256), Color.White).At(UIKit.Center, position, new Vector2(diameter, diameter));
        UIKit.Picture(plate.Transform, "Track", SpriteLibrary.Circle(256), UIKit.NavyDeep).At(UIKit.Center, Vector2.Zero, new Vector2(diameter - 20, diameter - 20));
        var sweep = UIKit.Picture(plate.Transform, "Sweep", SpriteLibrary.Circle(256), UIKit.Gold).At(UIKit.Center, Vector2.Zero, new Vector2(diameter - 36, diameter - 36));
        sweep.Type = ImageType.Filled;
        sweep.FillMethod = FillMethod.Radial360;
        sweep.FillOrigin = 2;
        sweep.FillClockwise = true;
        UIKit.Picture(plate.Transform, "Face", SpriteLibrary.Circle(256), UIKit.Navy).At(UIKit.Center, Vector2.Zero, new Vector2(diameter - 80, diameter - 80));
        dial.plate = plate.GameObject;
        dial.sweep = sweep;
        return dial;
    }
}
