namespace Engine;

/// <summary>
/// The simple way to animate: a list of clips, each with its own playback state (<see cref="ClipPlayerState"/>:
/// time, speed, weight, wrap mode). Playing states advance each frame and are put on the object; a state can also be
/// placed at any time by hand and put on the object with <see cref="Sample"/> — so an effect can run while the game's
/// time stands still. With <see cref="playAutomatically"/> the default <see cref="clip"/> starts when the component
/// is enabled.
/// </summary>
public sealed class ClipPlayer : GameBehaviour
{
    [SerializeField] private AnimClip? _clip;
    [SerializeField] private AnimClip?[] _clips = Array.Empty<AnimClip?>();
    public bool playAutomatically = true;
    public AnimUpdateMode updateMode = AnimUpdateMode.Normal;

    [NonSerialized] private readonly List<ClipPlayerState> _states = new();
    [NonSerialized] private ClipBindings? _bindings;

    /// <summary>The default clip (played by <see cref="Play()"/> and on enable).</summary>
    public AnimClip? clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value is not null) State(value.name, value);
        }
    }

    public bool isPlaying => _states.Exists(s => s.enabled);

    public int GetClipCount() => States().Count;

    /// <summary>The state of the clip named <paramref name="name"/>, or null.</summary>
    public ClipPlayerState? this[string name] => States().Find(s => s.name == name);

    /// <summary>Every clip's state, in the order they were added.</summary>
    public IReadOnlyList<ClipPlayerState> states => States();

    public void AddClip(AnimClip clipToAdd, string newName)
    {
        ArgumentNullException.ThrowIfNull(clipToAdd);
        States();
        _states.RemoveAll(s => s.name == newName);
        _states.Add(new ClipPlayerState(newName, clipToAdd));
    }

    public void RemoveClip(string clipName) => States().RemoveAll(s => s.name == clipName);

    /// <summary>Plays the default clip from the start; false when there is none.</summary>
    public bool Play() => _clip is not null && Play(_clip.name);

    /// <summary>Plays one clip from its start and stops the others; false when no clip has that name.</summary>
    public bool Play(string clipName)
    {
        var state = this[clipName];
        if (state is null)
        {
            Debug.LogWarning($"{gameObject.name}: the clip player has no clip '{clipName}'");
            return false;
        }
        foreach (var s in _states)
            if (s != state) s.enabled = false;
        state.time = 0f;
        state.enabled = true;
        state.weight = 1f;
        return true;
    }

    public bool IsPlaying(string clipName) => this[clipName]?.enabled ?? false;

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        foreach (var s in States())
        {
            s.enabled = false;
            s.time = 0f;
        }
    }

    public void Stop(string clipName)
    {
        if (this[clipName] is { } s)
        {
            s.enabled = false;
            s.time = 0f;
        }
    }

    /// <summary>Puts every enabled state on the object at its current time, without moving time on.</summary>
    public void Sample()
    {
        _bindings ??= new ClipBindings(transform);
        foreach (var s in States())
            if (s.enabled) _bindings.Sample(s.clip, s.clip.ClipTime(s.time, s.wrapMode), s.weight);
        _bindings.Apply(1f);
    }

    protected override void OnEnable()
    {
        if (playAutomatically && _clip is not null) Play(_clip.name);
    }

    protected override void Update()
    {
        float dt = updateMode == AnimUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        var states = States();
        if (!states.Exists(s => s.enabled)) return;
        foreach (var s in states)
            if (s.enabled) s.time += dt * s.speed;
        Sample();
        // A clip that plays once stops after showing its last pose and rewinds; ClampForever holds its last pose.
        foreach (var s in states)
        {
            if (!s.enabled || s.wrapMode is not (WrapMode.Once or WrapMode.Default)) continue;
            if (s.speed >= 0f ? s.time >= s.length : s.time <= 0f)
            {
                s.enabled = false;
                s.time = 0f;
            }
        }
    }

    private List<ClipPlayerState> States()
    {
        if (_states.Count > 0 || (_clip is null && _clips.Length == 0)) return _states;
        foreach (var c in _clips)
            if (c is not null && !_states.Exists(s => s.name == c.name)) _states.Add(new ClipPlayerState(c.name, c));
        if (_clip is not null && !_states.Exists(s => s.name == _clip.name)) _states.Insert(0, new ClipPlayerState(_clip.name, _clip));
        return _states;
    }

    private void State(string name, AnimClip c)
    {
        States();
        if (!_states.Exists(s => s.name == name)) _states.Insert(0, new ClipPlayerState(name, c));
    }
}

/// <summary>One clip of a <see cref="ClipPlayer"/> and where its playback is.</summary>
public sealed class ClipPlayerState
{
    internal ClipPlayerState(string name, AnimClip clip)
    {
        this.name = name;
        this.clip = clip;
        wrapMode = clip.wrapMode;
    }

    public string name { get; }
    public AnimClip clip { get; }
    public bool enabled { get; set; }
    /// <summary>Seconds into the clip (past its length as rounds are played).</summary>
    public float time { get; set; }
    public float speed { get; set; } = 1f;
    public float weight { get; set; } = 1f;
    public WrapMode wrapMode { get; set; }
    public float length => clip.length;

    /// <summary><see cref="time"/> over <see cref="length"/>.</summary>
    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }
}
