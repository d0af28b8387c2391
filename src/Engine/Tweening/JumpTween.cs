namespace Engine.Tweening;

/// <summary>
/// Jumps a transform to a position: it travels there in a straight line while bouncing up <c>Count</c> times, each
/// hop a parabola <c>Power</c> high (4·power·f·(1 − f) over the hop's share f). The ease bends the whole run.
/// </summary>
internal sealed class JumpTween : Tween
{
    internal Vector3 End;
    internal float Power;
    internal int Count;
    internal bool Local;
    private Vector3 _start;

    public JumpTween() : base(EaseType.Linear) { }

    private Transform Tf => (Transform)Subject!;

    private protected override bool Startup()
    {
        _start = Local ? Tf.localPosition : Tf.position;
        if (relative) End += _start;
        if (speedBased) duration = duration > 0f ? Vector3.Distance(_start, End) / duration : 0f;
        return true;
    }

    private protected override void Apply(float eased, int increment)
    {
        var p = Vector3.LerpUnclamped(_start, End, eased);
        float hops = eased * Count;
        float f = hops - MathF.Floor(hops);
        p.y += 4f * Power * f * (1f - f);
        if (snapping) p = new Vector3(MathF.Round(p.x), MathF.Round(p.y), MathF.Round(p.z));
        if (Local) Tf.localPosition = p;
        else Tf.position = p;
    }

    internal override void Reset()
    {
        base.Reset();
        End = _start = default;
        Power = 0f;
        Count = 0;
        Local = false;
    }
}
