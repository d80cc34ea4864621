namespace MergeRoll.Engine;

public enum Ease
{
    Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InSine, OutSine, InOutSine,
    InBack, OutBack, InOutBack, OutBounce, OutElastic, InExpo, OutExpo,
}

public enum LoopType { Restart, Yoyo, Incremental }
