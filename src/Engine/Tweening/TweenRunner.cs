namespace Engine.Tweening;

/// <summary>
/// The tweens of one engine host: advanced once a frame after the frame update, in the order they were made (a
/// later tween of the same property wins). A tween starts advancing in the frame after the one it was made in, so
/// its first step is a whole frame. Killed tweens leave the list after the pass and go back to the pool of their kind.
/// </summary>
internal sealed class TweenRunner
{
    private readonly TimeState _time;
    private readonly List<Tween> _tweens = new(256);
    private readonly Dictionary<Type, Stack<Tween>> _pools = new();
    private readonly Action<Tween> _recycle;
    private bool _dirty;

    public TweenRunner(TimeState time)
    {
        _time = time;
        _recycle = Recycle;
    }

    /// <summary>Random numbers for shakes; fixed seed, so runs repeat.</summary>
    public readonly Random Random = new(17);

    /// <summary>Whether new tweens go back to the pool when killed.</summary>
    public bool RecycleByDefault = true;

    public IReadOnlyList<Tween> All => _tweens;

    public T Spawn<T>() where T : Tween, new()
    {
        T tween;
        if (_pools.TryGetValue(typeof(T), out var pool) && pool.Count > 0)
        {
            tween = (T)pool.Pop();
            tween.Reset();
        }
        else tween = new T();
        tween.Runner = this;
        tween.Active = true;
        tween.Playing = true;
        tween.DelayDone = true;
        tween.recyclable = RecycleByDefault;
        tween.CreatedFrame = _time.frameCount;
        tween.InList = true;
        _tweens.Add(tween);
        return tween;
    }

    public void Step()
    {
        float dt = _time.deltaTime, unscaledDt = _time.unscaledDeltaTime;
        long frame = _time.frameCount;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.Active && t.Playing && t.Sequence is null && t.CreatedFrame < frame) t.Tick(dt, unscaledDt);
        }
        if (_dirty) Compact();
    }

    public void OnKilled(Tween tween) => _dirty = true;

    public void OnNested(Tween tween) => _dirty = true;

    public int CountPlaying()
    {
        int n = 0;
        foreach (var t in _tweens)
            if (t.Active && t.Playing && t.Sequence is null) n++;
        return n;
    }

    private void Compact()
    {
        _dirty = false;
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.Active && t.Sequence is null)
            {
                _tweens[w++] = t;
                continue;
            }
            t.InList = false;
            if (!t.Active) Recycle(t);
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    private void Recycle(Tween t)
    {
        if (t is TweenSequence s) s.RecycleNested(_recycle);
        if (!t.recyclable || t.Active) return;
        t.Reset();
        var type = t.GetType();
        if (!_pools.TryGetValue(type, out var pool)) _pools[type] = pool = new Stack<Tween>();
        pool.Push(t);
    }

    /// <summary>Runs <paramref name="action"/> on every live top-level tween whose target or id is
    /// <paramref name="targetOrId"/> (every one when it is null); returns how many there were.</summary>
    public int ForEach(object? targetOrId, Action<Tween> action)
    {
        int n = 0, count = _tweens.Count;
        for (int i = 0; i < count && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.Active || t.Sequence is not null) continue;
            if (targetOrId is not null && !ReferenceEquals(t.target, targetOrId) && !Equals(t.id, targetOrId)) continue;
            n++;
            action(t);
        }
        return n;
    }
}
