using System.Reflection;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Game.Gameplay.Looks;

/// <summary>Every material the looks define, for the window to prepare under the loading screen: read from the
/// looks' fields, so a material added there is never left out.</summary>
public static class AllLooks
{
    public static IEnumerable<Material> Materials()
    {
        foreach (var type in new[] { typeof(TrackLooks), typeof(BallLooks), typeof(SkyLooks) })
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var value = field.GetValue(null);
                if (value is Lazy<Material> one) yield return one.Value;
                else if (value is Lazy<Material[]> many) foreach (var m in many.Value) yield return m;
            }
        // Made fresh for each piece; one of each stands for all.
        yield return TrackLooks.NewWater();
        yield return TrackLooks.NewSpikeBase(1f, 1f);
    }
}
