namespace Engine.Tweening;

/// <summary>
/// The tween engine of the running host: new sequences, tweens of any value through a getter and a setter, delayed
/// calls, and control of the running tweens by target or id (a tween's target is what its shortcut was called on:
/// <c>transform.DOMove(...)</c> has the transform). The shortcuts themselves are extension methods on the
/// engine's types (<see cref="TransformTweens"/>, <see cref="UITweens"/>, <see cref="RendererTweens"/>).
/// </summary>
public static class Tweens
{
    internal static TweenRunner Runner => EngineHost.Current.Tweens;

    /// <summary>Whether tweens made from now on go back to the pool when killed (the default).</summary>
    public static bool RecycleByDefault
    {
        get => Runner.RecycleByDefault;
        set => Runner.RecycleByDefault = value;
    }

    public static TweenSequence Sequence() => Runner.Spawn<TweenSequence>();

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (unscaled unless told).</summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true) =>
        Sequence().SetDelay(delay).SetUpdate(ignoreTimeScale).OnComplete(callback);

    /// <summary>A tween that only takes time: to wait on, or to place in a sequence.</summary>
    public static Tween Wait(float seconds) => Sequence().AppendInterval(seconds);

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Value<float, FloatMath>(null, new DelegateProperty<float>(getter, setter), endValue, duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Value<Vector2, Vector2Math>(null, new DelegateProperty<Vector2>(getter, setter), endValue, duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Value<Vector3, Vector3Math>(null, new DelegateProperty<Vector3>(getter, setter), endValue, duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Value<Color, ColorMath>(null, new DelegateProperty<Color>(getter, setter), endValue, duration);

    /// <summary>Runs from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="onValue"/>.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> onValue)
    {
        float value = from;
        return To(() => value, v => { value = v; onValue(v); }, to, duration);
    }

    internal static ValueTween<T, TMath> Value<T, TMath>(object? subject, TweenProperty<T> property, T endValue, float duration)
        where T : struct where TMath : struct, ITweenMath<T>
    {
        var tween = Runner.Spawn<ValueTween<T, TMath>>();
        tween.Setup(subject, property, endValue, duration);
        tween.target = subject;
        return tween;
    }

    // ---- control by target or id --------------------------------------------------------------------------------

    /// <summary>Kills the tweens of a target or id (completing them first when asked); returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => Runner.ForEach(targetOrId, t => t.Kill(complete));
    public static int KillAll(bool complete = false) => Runner.ForEach(null, t => t.Kill(complete));
    public static int Complete(object targetOrId, bool withCallbacks = true) => Runner.ForEach(targetOrId, t => t.Complete(withCallbacks));
    public static int CompleteAll(bool withCallbacks = true) => Runner.ForEach(null, t => t.Complete(withCallbacks));
    public static int Pause(object targetOrId) => Runner.ForEach(targetOrId, static t => t.Pause());
    public static int PauseAll() => Runner.ForEach(null, static t => t.Pause());
    public static int Play(object targetOrId) => Runner.ForEach(targetOrId, static t => t.Play());
    public static int PlayAll() => Runner.ForEach(null, static t => t.Play());
    public static int Restart(object targetOrId, bool includeDelay = true) => Runner.ForEach(targetOrId, t => t.Restart(includeDelay));
    public static int RestartAll(bool includeDelay = true) => Runner.ForEach(null, t => t.Restart(includeDelay));
    public static int Rewind(object targetOrId, bool includeDelay = true) => Runner.ForEach(targetOrId, t => t.Rewind(includeDelay));
    public static int RewindAll(bool includeDelay = true) => Runner.ForEach(null, t => t.Rewind(includeDelay));
    public static int TogglePause(object targetOrId) => Runner.ForEach(targetOrId, static t => t.TogglePause());
    public static int Goto(object targetOrId, float to, bool andPlay = false) => Runner.ForEach(targetOrId, t => t.Goto(to, andPlay));
    public static int PlayForward(object targetOrId) => Runner.ForEach(targetOrId, static t => t.PlayForward());
    public static int PlayBackwards(object targetOrId) => Runner.ForEach(targetOrId, static t => t.PlayBackwards());
    public static int Flip(object targetOrId) => Runner.ForEach(targetOrId, static t => t.Flip());

    /// <summary>Whether a target or id has live tweens (playing ones only, when asked).</summary>
    public static bool IsTweening(object targetOrId, bool alsoCheckIfIsPlaying = false)
    {
        foreach (var t in Runner.All)
            if (t.Active && t.Sequence is null && (ReferenceEquals(t.target, targetOrId) || Equals(t.id, targetOrId)) &&
                (!alsoCheckIfIsPlaying || t.Playing))
                return true;
        return false;
    }

    /// <summary>The number of tweens playing now (paused, delayed-but-paused and nested ones not counted).</summary>
    public static int TotalPlayingTweens() => Runner.CountPlaying();

    /// <summary>The number of live tweens, playing or not.</summary>
    public static int TotalActiveTweens() => Runner.ForEach(null, static _ => { });
}
