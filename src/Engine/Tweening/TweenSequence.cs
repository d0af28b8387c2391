namespace Engine.Tweening;

/// <summary>
/// Tweens, intervals and callbacks laid out on one time line and played as one tween. <see cref="Append"/> puts a
/// tween at the end, <see cref="Join"/> alongside the last appended one, <see cref="Insert"/> at a given time; a
/// nested tween takes its delay plus all its loops (an endless one runs once). The sequence owns what it holds: the
/// nested tweens are driven by it (and killed with it) and cannot be controlled on their own. A nested tween reads
/// its start values when the sequence first reaches it. Playing forward, callbacks run when the play head passes
/// their time (a callback at 0 when the sequence starts); backwards, when it passes them going back. The sequence's
/// own ease (linear by default) bends its whole time line.
/// </summary>
public sealed class TweenSequence : Tween
{
    private readonly struct Entry(float start, Tween? tween, Action? callback)
    {
        public readonly float Start = start;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
        public float End => Tween is null ? Start : Start + Tween.FullSpan;
    }

    private readonly List<Entry> _entries = new();
    private float _lastStart;

    public TweenSequence() : base(EaseType.Linear) { }

    /// <summary>Adds <paramref name="tween"/> at the end of the time line.</summary>
    public TweenSequence Append(Tween tween)
    {
        float at = duration;
        if (Add(at, tween, null)) _lastStart = at;
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start time of the last appended or inserted tween.</summary>
    public TweenSequence Join(Tween tween)
    {
        Add(_lastStart, tween, null);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atPosition"/> seconds.</summary>
    public TweenSequence Insert(float atPosition, Tween tween)
    {
        float at = MathF.Max(0f, atPosition);
        if (Add(at, tween, null)) _lastStart = at;
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start, moving everything else later by its length.</summary>
    public TweenSequence Prepend(Tween tween)
    {
        if (!CanAdd(tween)) return this;
        Shift(tween.FullSpan);
        Add(0f, tween, null);
        _lastStart = 0f;
        return this;
    }

    public TweenSequence AppendInterval(float seconds)
    {
        if (CanChange()) duration += MathF.Max(0f, seconds);
        return this;
    }

    public TweenSequence PrependInterval(float seconds)
    {
        if (CanChange()) Shift(MathF.Max(0f, seconds));
        return this;
    }

    public TweenSequence AppendCallback(Action callback)
    {
        Add(duration, null, callback);
        return this;
    }

    public TweenSequence PrependCallback(Action callback)
    {
        Add(0f, null, callback);
        return this;
    }

    public TweenSequence InsertCallback(float atPosition, Action callback)
    {
        Add(MathF.Max(0f, atPosition), null, callback);
        return this;
    }

    private bool CanChange()
    {
        if (!Active || StartupDone)
        {
            Debug.LogWarning("A sequence cannot change once it has started or been killed");
            return false;
        }
        return true;
    }

    private bool CanAdd(Tween tween)
    {
        if (!CanChange()) return false;
        if (tween == this || !tween.Active || tween.Sequence is not null || tween.Started)
        {
            Debug.LogWarning("Only a live tween that has not started and is not in a sequence yet can join a sequence");
            return false;
        }
        return true;
    }

    private bool Add(float at, Tween? tween, Action? callback)
    {
        if (tween is null ? !CanChange() : !CanAdd(tween)) return false;
        if (tween is not null)
        {
            if (tween.speedBased)
            {
                // The time line is laid out from lengths known now; a speed would only give one when the tween starts.
                Debug.LogWarning("A speed-based tween inside a sequence runs for its number as seconds");
                tween.speedBased = false;
            }
            tween.Sequence = this;
            tween.Playing = false;
            tween.backwards = false;
            tween.Runner?.OnNested(tween);
        }
        var entry = new Entry(at, tween, callback);
        int i = _entries.Count;
        while (i > 0 && _entries[i - 1].Start > at) i--;
        _entries.Insert(i, entry);
        duration = MathF.Max(duration, entry.End);
        return true;
    }

    private void Shift(float by)
    {
        if (by <= 0f) return;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            _entries[i] = new Entry(e.Start + by, e.Tween, e.Callback);
        }
        duration += by;
        _lastStart += by;
    }

    private protected override bool Startup() => true;

    private protected override void Apply(float eased, int increment) { }

    private protected override void Render(int fromLoop, float fromPos, int toLoop, float toPos, bool atEnd, bool fire)
    {
        float d = duration;
        if (d <= 0f)
        {
            if (toLoop > fromLoop) Forward(0f, 0f, fire, includeStart: true);
            else if (toLoop < fromLoop) Backward(0f, 0f, fire);
            return;
        }
        // A position at the full length belongs to the loop before it.
        if (fromPos >= d && fromLoop > 0) fromLoop--;
        if (toPos >= d && toLoop > 0) toLoop--;

        if (toLoop == fromLoop)
        {
            Walk(fromLoop, fromPos, toPos, fire, StartsLoop(fromLoop, fromPos));
        }
        else if (toLoop > fromLoop)
        {
            Walk(fromLoop, fromPos, d, fire, StartsLoop(fromLoop, fromPos));
            for (int loop = fromLoop + 1; loop <= toLoop && Active; loop++)
            {
                if (loopMode != LoopMode.Yoyo) Backward(d, 0f, fire: false);
                Walk(loop, 0f, loop == toLoop ? toPos : d, fire, loopMode != LoopMode.Yoyo);
            }
        }
        else
        {
            Walk(fromLoop, fromPos, 0f, fire, false);
            for (int loop = fromLoop - 1; loop >= toLoop && Active; loop--)
            {
                if (loopMode != LoopMode.Yoyo) Forward(0f, d, fire: false, includeStart: true);
                Walk(loop, d, loop == toLoop ? toPos : 0f, fire, false);
            }
        }
    }

    private bool StartsLoop(int loop, float pos) => pos <= 0f && (loop == 0 || loopMode != LoopMode.Yoyo);

    /// <summary>Walks one loop from <paramref name="a"/> to <paramref name="b"/> (loop time), through the yoyo
    /// mirror and the ease, forwards or backwards on the time line.</summary>
    private void Walk(int loop, float a, float b, bool fire, bool includeStart)
    {
        float ma = Map(loop, a), mb = Map(loop, b);
        if (ma < mb) Forward(ma, mb, fire, includeStart && ma <= 0f);
        else if (ma > mb) Backward(ma, mb, fire);
    }

    private float Map(int loop, float x)
    {
        float d = duration;
        if (loopMode == LoopMode.Yoyo && (loop & 1) == 1) x = d - x;
        float eased = EaseAt(x / d) * d;
        return eased < 0f ? 0f : eased > d ? d : eased;
    }

    /// <summary>Time line (a, b], or [a, b] when <paramref name="includeStart"/>: entries in order.</summary>
    private void Forward(float a, float b, bool fire, bool includeStart)
    {
        for (int i = 0; i < _entries.Count && Active; i++)
        {
            var e = _entries[i];
            if (e.Start > b) break;
            bool reached = e.Start > a || (includeStart && e.Start >= a);
            if (e.Tween is { } t)
            {
                if (reached || e.End > a) t.DriveNested(MathF.Min(b - e.Start, t.FullSpan), fire);
            }
            else if (fire && reached) Fire(e.Callback);
        }
    }

    /// <summary>Time line [b, a) walked from a back to b: entries in reverse order.</summary>
    private void Backward(float a, float b, bool fire)
    {
        for (int i = _entries.Count - 1; i >= 0 && Active; i--)
        {
            var e = _entries[i];
            if (e.Start >= a && !(a <= 0f && e.Start <= 0f)) continue;
            if (e.Tween is { } t)
            {
                if (e.End >= b) t.DriveNested(MathF.Max(0f, b - e.Start), fire);
            }
            else if (fire && e.Start >= b) Fire(e.Callback);
        }
    }

    internal override void Reset()
    {
        base.Reset();
        _entries.Clear();
        _lastStart = 0f;
    }

    /// <summary>Hands the nested tweens to <paramref name="recycle"/> when the sequence goes back to the pool.</summary>
    internal void RecycleNested(Action<Tween> recycle)
    {
        foreach (var e in _entries)
            if (e.Tween is not null) recycle(e.Tween);
    }

    private protected override void OnKilled()
    {
        foreach (var e in _entries) e.Tween?.KillInternal(true);
    }
}
