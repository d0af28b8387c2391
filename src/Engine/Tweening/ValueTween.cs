namespace Engine.Tweening;

/// <summary>Reads and writes one property of a tween's target; one shared instance per property.</summary>
internal abstract class TweenProperty<T> where T : struct
{
    public abstract T Get(object target);
    public abstract void Set(object target, T value);
}

/// <summary>A property given by a getter and a setter of the caller's (<see cref="Tweens.To(Func{float}, Action{float}, float, float)"/>).</summary>
internal sealed class DelegateProperty<T>(Func<T> getter, Action<T> setter) : TweenProperty<T> where T : struct
{
    public override T Get(object target) => getter();
    public override void Set(object target, T value) => setter(value);
}

/// <summary>
/// A tween of one value from a start to an end: the start is read from the target when the tween starts (or set by
/// <see cref="Tween.From"/>); relative tweens add the end to the start; incremental loops add the change once per
/// finished loop; speed-based tweens take their duration from the distance.
/// </summary>
internal class ValueTween<T, TMath> : Tween where T : struct where TMath : struct, ITweenMath<T>
{
    internal TweenProperty<T>? Property;
    internal T StartValue, EndValue;

    public ValueTween() : base(EaseType.OutQuad) { }

    internal void Setup(object? subject, TweenProperty<T>? property, T end, float length)
    {
        Subject = subject;
        Property = property;
        EndValue = end;
        duration = length;
    }

    private protected override bool Startup()
    {
        StartValue = Property!.Get(Subject!);
        if (relative) EndValue = TMath.Add(StartValue, EndValue);
        TakeSpeed();
        return true;
    }

    private protected override bool StartFrom(bool isRelative)
    {
        T current = Property!.Get(Subject!);
        StartValue = isRelative ? TMath.Add(current, EndValue) : EndValue;
        EndValue = current;
        TakeSpeed();
        Write(StartValue);
        return true;
    }

    private protected void TakeSpeed()
    {
        if (!speedBased) return;
        float speed = duration;
        duration = speed > 0f ? TMath.Distance(StartValue, EndValue) / speed : 0f;
    }

    private protected override void Apply(float eased, int increment)
    {
        T value = TMath.Lerp(StartValue, EndValue, eased + increment);
        Write(snapping ? TMath.Snap(value) : value);
    }

    private protected virtual void Write(T value) => Property!.Set(Subject!, value);

    internal override void Reset()
    {
        base.Reset();
        Property = null;
        StartValue = EndValue = default;
    }
}
