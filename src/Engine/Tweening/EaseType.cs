namespace Engine.Tweening;

/// <summary>
/// The standard easing functions: how a tween's progress (0 at its start, 1 at its end) maps to the share of the
/// change applied. "In" accelerates from the start, "Out" decelerates into the end, "InOut" does both.
/// </summary>
public enum EaseType
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}
