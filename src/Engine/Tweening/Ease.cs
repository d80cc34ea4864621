namespace MergeRoll.Engine.Tweening;

/// <summary>Shape of a tween's progress over its duration; see <see cref="Easing"/>.</summary>
public enum Ease
{
    Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InSine, OutSine, InOutSine,
    InBack, OutBack, InOutBack, OutBounce, OutElastic, InExpo, OutExpo,
    InBounce, InOutBounce, InElastic, InOutElastic, InOutExpo, InQuart, OutQuart, InOutQuart,
}
