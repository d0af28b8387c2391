namespace Engine;

/// <summary>
/// An animation asset: curves over properties of an object and its children (<see cref="ClipCurve"/>) and events at
/// chosen times (<see cref="ClipEvent"/>). Its <see cref="length"/> is the last key's time unless set longer; whether
/// it repeats is its <see cref="wrapMode"/>. Played by a <see cref="StateAnimator"/> state or a <see cref="ClipPlayer"/>,
/// or put on an object at a time with <see cref="SampleAnimation"/>.
/// </summary>
public sealed class AnimClip : EngineObject
{
    private readonly List<ClipCurve> _curves = new();
    private ClipEvent[] _events = Array.Empty<ClipEvent>();
    private float _length;

    public AnimClip() { }

    public AnimClip(string name) => this.name = name;

    /// <summary>Frames per second the clip was made at: the frame of an event is its time × this rate.</summary>
    public float frameRate { get; set; } = 60f;

    public WrapMode wrapMode { get; set; } = WrapMode.Once;

    /// <summary>Whether playback goes round again after the end.</summary>
    public bool isLooping => wrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>Seconds: the time of the last key of any curve, or the length set, whichever is longer.</summary>
    public float length
    {
        get
        {
            float last = 0f;
            foreach (var c in _curves)
                if (c.curve.length > 0) last = MathF.Max(last, c.curve[c.curve.length - 1].time);
            return MathF.Max(last, _length);
        }
        set => _length = MathF.Max(0f, value);
    }

    public IReadOnlyList<ClipCurve> curves => _curves;

    /// <summary>Bumped whenever the curves change, so the animators that bound them bind again.</summary>
    internal int CurveVersion { get; private set; }

    /// <summary>Sets the curve of one property (replacing the one it had); a null curve removes it.</summary>
    public void SetCurve(string path, string property, AnimationCurve? curve)
    {
        path ??= "";
        _curves.RemoveAll(c => c.path == path && c.property == property);
        if (curve is not null) _curves.Add(new ClipCurve(path, property, curve));
        CurveVersion++;
    }

    public void ClearCurves()
    {
        _curves.Clear();
        CurveVersion++;
    }

    /// <summary>A copy of the events in time order; assigning replaces them all.</summary>
    public ClipEvent[] events
    {
        get => (ClipEvent[])_events.Clone();
        set
        {
            _events = (ClipEvent[])(value ?? Array.Empty<ClipEvent>()).Clone();
            foreach (var e in _events) e.clip = this;
            Array.Sort(_events, static (a, b) => a.time.CompareTo(b.time));
        }
    }

    /// <summary>The events in time order, without a copy (for playback).</summary>
    internal ClipEvent[] EventList => _events;

    public void AddEvent(ClipEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        evt.clip = this;
        int i = 0;
        while (i < _events.Length && _events[i].time <= evt.time) i++;
        var grown = new ClipEvent[_events.Length + 1];
        Array.Copy(_events, 0, grown, 0, i);
        grown[i] = evt;
        Array.Copy(_events, i, grown, i + 1, _events.Length - i);
        _events = grown;
    }

    /// <summary>Puts the clip's values at <paramref name="time"/> seconds on <paramref name="root"/> and its children.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        var bindings = new ClipBindings(root.transform);
        bindings.Sample(this, ClipTime(time), 1f);
        bindings.Apply(1f);
    }

    /// <summary>The time inside the clip that a playback time maps to, by the wrap mode.</summary>
    internal float ClipTime(float playTime) => ClipTime(playTime, wrapMode);

    internal float ClipTime(float playTime, WrapMode mode)
    {
        float len = length;
        if (len <= 0f) return 0f;
        return mode switch
        {
            WrapMode.Loop => Mathf.Repeat(playTime, len),
            WrapMode.PingPong => Mathf.PingPong(playTime, len),
            _ => Math.Clamp(playTime, 0f, len),
        };
    }
}
