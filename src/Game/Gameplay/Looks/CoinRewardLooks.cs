/*
 * Builds the finish counter's coin figure in two levels: a root that carries CoinReward, and a
 * child that holds the label and its animator. The animation moves and scales only the child, so
 * the root stays wherever it is placed.
 */
using System.Numerics;
using MergeRoll.Engine.Animation;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Gameplay.Looks;

/// <summary>The finish counter's floating coin figure: a gold label that rises and pulses.</summary>
public static class CoinRewardLooks
{
    public static GameObject Build()
    {
        var root = new GameObject("CoinReward");
        var reward = root.AddComponent<CoinReward>();
        var holder = new GameObject("Figure");
        holder.Transform.SetParent(root.Transform, false);
        holder.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var label = holder.AddComponent<Label3D>();
        label.Height = 1.4f;
        label.FontSize = 128;
        label.Color = new Color(1f, 0.86f, 0.25f);
        label.OutlineColor = new Color(0.35f, 0.16f, 0f, 0.95f);
        label.OutlineWidth = 0.1f;
        label.AlwaysOnTop = true;
        label.Text = CoinAmount.Gain("0");
        reward.coinReward = label;
        var anim = holder.AddComponent<Animator>();
        // Needs the holder's offset set first: CoinRise reads it once as its start, so the figure
        // climbs from 3 to 4.5 and then bobs between 4.5 and 4.9.
        TrackAnimations.CoinRise(anim, holder.Transform);
        return root;
    }
}
