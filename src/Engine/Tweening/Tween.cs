namespace Engine.Tweening;

/// <summary>How a tween with more than one loop runs its next loop.</summary>
public enum LoopMode
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every other loop runs backwards, from the end value to the start value.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last one ended, adding the same change again.</summary>
    Incremental,
}

/// <summary>
/// A change over time, run by the engine host after each frame's update. A tween plays as soon as it is made:
/// it waits out its delay, takes its start values (start callback), then advances each frame by the frame's
/// scaled (or unscaled) time times its own <see cref="timeScale"/>, through its loops, calling the update, step and
/// complete callbacks; when it ends it is killed (kill callback) unless auto-kill is off, and goes back to the pool
/// of its kind when recyclable, so a reference kept past the kill must not be used (<see cref="IsActive"/> tells).
/// A tween whose target (an engine object) is destroyed ends at its next step without its complete callback.
/// Settings and callbacks return the tween, for chaining: <c>t.SetEase(EaseType.OutBack).SetLoops(2).OnComplete(f)</c>.
/// </summary>
public abstract class Tween
{
    // ---- settings ---------------------------------------------------------------------------------------------
    internal float duration;
    internal float delay;
    internal int loops = 1;
    internal LoopMode loopMode;
    internal EaseType ease;
    internal AnimationCurve? easeCurve;
    internal float overshoot = Easing.DefaultOvershoot;
    internal float period;
    internal bool speedBased, relative, snapping, unscaled, autoKill = true, recyclable, backwards;

    /// <summary>Speed factor of this tween alone (1 = normal).</summary>
    public float timeScale = 1f;

    /// <summary>What the tween changes (a transform, graphic, material ...); tweens are killed and completed by it.</summary>
    public object? target;

    /// <summary>A tag of the caller's choice (text, number or object); tweens can be killed and completed by it.</summary>
    public object? id;

    // ---- state ------------------------------------------------------------------------------------------------
    /// <summary>The object the tween writes to (usually its target).</summary>
    internal object? Subject;
    internal TweenRunner? Runner;
    internal TweenSequence? Sequence;
    internal bool Active, Playing, StartupDone, Started, DelayDone, Completed, InList;
    internal float DelayElapsed, Position;
    internal int CompletedLoops;
    internal long CreatedFrame;

    /// <summary>Whether the step being rendered runs callbacks (a rewind or a sequence's silent jump does not).</summary>
    private protected bool Firing;

    /// <summary>The loop the tween is in (the last one once it has ended).</summary>
    private protected int CurrentLoop => duration > 0f && Position >= duration && CompletedLoops > 0 ? CompletedLoops - 1 : CompletedLoops;

    private Action? _onStart, _onPlay, _onPause, _onRewind, _onUpdate, _onStepComplete, _onComplete, _onKill;

    private readonly EaseType _defaultEase;

    private protected Tween(EaseType defaultEase) => ease = _defaultEase = defaultEase;

    private bool Nested => Sequence is not null;
    private bool Controllable => Active && !Nested;

    /// <summary>Loops counted for the length: an endless tween inside a sequence runs once.</summary>
    private int LoopsForLength => loops < 0 ? 1 : loops;

    /// <summary>Delay plus all loops: the span a nested tween takes in its sequence.</summary>
    internal float FullSpan => delay + duration * LoopsForLength;

    // ---- settings (chainable) ----------------------------------------------------------------------------------

    public Tween SetEase(EaseType value)
    {
        ease = value;
        easeCurve = null;
        return this;
    }

    /// <summary>The ease with its overshoot (Back) or amplitude (Elastic).</summary>
    public Tween SetEase(EaseType value, float overshootOrAmplitude)
    {
        overshoot = overshootOrAmplitude;
        return SetEase(value);
    }

    public Tween SetEase(EaseType value, float amplitude, float periodValue)
    {
        overshoot = amplitude;
        period = periodValue;
        return SetEase(value);
    }

    /// <summary>Eases by a curve whose keys run from time 0 to 1 (progress) and give the share of the change.</summary>
    public Tween SetEase(AnimationCurve curve)
    {
        easeCurve = curve;
        return this;
    }

    /// <summary>Number of loops (-1: endless) run the way <paramref name="mode"/> says.</summary>
    public Tween SetLoops(int count, LoopMode mode = LoopMode.Restart)
    {
        if (StartupDone) return this;
        loops = count == 0 ? 1 : count < -1 ? -1 : count;
        loopMode = mode;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (StartupDone) return this;
        delay = MathF.Max(0f, seconds);
        DelayDone = delay <= 0f;
        return this;
    }

    /// <summary>Reads the duration as a speed (units per second) and takes the real length from the distance to go.</summary>
    public Tween SetSpeedBased(bool value = true)
    {
        if (!StartupDone) speedBased = value;
        return this;
    }

    /// <summary>Takes the end value as an offset from the start value.</summary>
    public Tween SetRelative(bool value = true)
    {
        if (!StartupDone) relative = value;
        return this;
    }

    /// <summary>Rounds the values the tween writes to whole numbers.</summary>
    public Tween SetSnapping(bool value = true)
    {
        snapping = value;
        return this;
    }

    /// <summary>Runs on unscaled time (going on while the game's time scale is 0) when <paramref name="unscaledTime"/> is true.</summary>
    public Tween SetUpdate(bool unscaledTime)
    {
        unscaled = unscaledTime;
        return this;
    }

    /// <summary>Whether the tween is killed when it completes (the default); a kept tween can be restarted or rewound.</summary>
    public Tween SetAutoKill(bool value = true)
    {
        autoKill = value;
        return this;
    }

    /// <summary>Whether the tween object goes back to the pool when killed, to be reused by a later tween.</summary>
    public Tween SetRecyclable(bool value = true)
    {
        recyclable = value;
        return this;
    }

    public Tween SetTarget(object? value)
    {
        target = value;
        return this;
    }

    public Tween SetId(object? value)
    {
        id = value;
        return this;
    }

    /// <summary>Runs from the given value to the current one: the target jumps to the given value at once (or to the
    /// current one plus it, when <paramref name="isRelative"/>).</summary>
    public Tween From(bool isRelative = false)
    {
        if (!Active || StartupDone) return this;
        if (!TargetAlive) return this;
        relative = isRelative;
        if (StartFrom(isRelative)) StartupDone = true;
        return this;
    }

    /// <summary>Path tweens: turn the transform to face along the path, <paramref name="lookAhead"/> of its length ahead.</summary>
    public Tween SetOrientToPath(float lookAhead = 0.01f)
    {
        if (this is PathTween path) path.LookAhead = MathF.Max(0f, lookAhead);
        return this;
    }

    /// <summary>Path tweens: join the last waypoint back to the first (set before the tween starts).</summary>
    public Tween SetPathClosed(bool closed = true)
    {
        if (this is PathTween path && !StartupDone) path.Path.Closed = closed;
        return this;
    }

    // ---- callbacks --------------------------------------------------------------------------------------------

    /// <summary>Path tweens: called with the index of each waypoint reached (0 is where the tween started).</summary>
    public Tween OnWaypointChange(Action<int>? action)
    {
        if (this is PathTween path) path.OnWaypoint = action;
        return this;
    }

    /// <summary>Called once, when the tween first starts after its delay.</summary>
    public Tween OnStart(Action? action) { _onStart = action; return this; }
    /// <summary>Called when the tween starts and whenever it is played again after a pause.</summary>
    public Tween OnPlay(Action? action) { _onPlay = action; return this; }
    public Tween OnPause(Action? action) { _onPause = action; return this; }
    /// <summary>Called when the tween is rewound, or reaches its start while playing backwards.</summary>
    public Tween OnRewind(Action? action) { _onRewind = action; return this; }
    /// <summary>Called after every step that changed the target.</summary>
    public Tween OnUpdate(Action? action) { _onUpdate = action; return this; }
    /// <summary>Called at the end of each loop (and at the start when playing backwards).</summary>
    public Tween OnStepComplete(Action? action) { _onStepComplete = action; return this; }
    /// <summary>Called when the tween reaches its end.</summary>
    public Tween OnComplete(Action? action) { _onComplete = action; return this; }
    /// <summary>Called when the tween is killed (also after completing with auto-kill, or when its target went).</summary>
    public Tween OnKill(Action? action) { _onKill = action; return this; }

    // ---- queries ----------------------------------------------------------------------------------------------

    /// <summary>False once killed (and, when recyclable, before the object is handed out again).</summary>
    public bool IsActive() => Active;
    public bool IsPlaying() => Active && Playing;
    public bool IsComplete() => Active && Completed;
    public bool IsBackwards() => backwards;
    public bool IsInitialized() => StartupDone;
    public int Loops() => loops;
    public int CompletedLoopCount() => CompletedLoops;
    public float Delay() => delay;

    /// <summary>Length of one loop, or of all loops (infinity for an endless tween).</summary>
    public float Duration(bool includeLoops = true) =>
        !includeLoops ? duration : loops < 0 ? float.PositiveInfinity : duration * loops;

    public float Elapsed(bool includeLoops = true) => includeLoops ? FullPosition : Position;

    public float ElapsedPercentage(bool includeLoops = true)
    {
        if (includeLoops && loops < 0) return duration > 0f ? Position / duration : 1f;
        float length = Duration(includeLoops);
        return length > 0f ? Elapsed(includeLoops) / length : 1f;
    }

    /// <summary>Waits (in a routine) until the tween completes or is killed.</summary>
    public CustomYieldInstruction WaitForCompletion() => new WaitWhile(() => Active && !Completed);

    /// <summary>Waits (in a routine) until the tween is killed.</summary>
    public CustomYieldInstruction WaitForKill() => new WaitWhile(() => Active);

    // ---- controls ---------------------------------------------------------------------------------------------

    public void Play()
    {
        if (!Controllable || Playing) return;
        if (Completed && !backwards) return;
        Playing = true;
        if (Started) Fire(_onPlay);
    }

    public void Pause()
    {
        if (!Controllable || !Playing) return;
        Playing = false;
        Fire(_onPause);
    }

    public void TogglePause()
    {
        if (Playing) Pause();
        else Play();
    }

    public void PlayForward()
    {
        if (!Controllable) return;
        backwards = false;
        Play();
    }

    public void PlayBackwards()
    {
        if (!Controllable) return;
        backwards = true;
        if (!Playing && FullPosition > 0f)
        {
            Playing = true;
            Fire(_onPlay);
        }
    }

    /// <summary>Turns the direction of play around.</summary>
    public void Flip()
    {
        if (!Controllable) return;
        backwards = !backwards;
        if (!Playing) Play();
    }

    /// <summary>Back to the start and playing again (after the delay too when <paramref name="includeDelay"/>).</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!Controllable) return;
        RewindInternal(includeDelay, fire: false);
        backwards = false;
        Playing = true;
        if (Started) Fire(_onPlay);
    }

    /// <summary>Back to the start and paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!Controllable) return;
        bool moved = FullPosition > 0f || (includeDelay && DelayElapsed > 0f);
        RewindInternal(includeDelay, fire: false);
        Playing = false;
        if (moved) Fire(_onRewind);
    }

    /// <summary>Jumps to the end (the step and complete callbacks run; an endless tween cannot complete).</summary>
    public void Complete() => Complete(true);

    public void Complete(bool withCallbacks)
    {
        if (!Controllable || loops < 0 || Completed) return;
        DelayDone = true;
        if (!EnsureStarted()) return;
        MoveTo(duration * loops, withCallbacks);
    }

    /// <summary>Sends the tween to a time (loops counted, delay not), playing on from there when <paramref name="andPlay"/>.</summary>
    public void Goto(float to, bool andPlay = false)
    {
        if (!Controllable) return;
        DelayDone = true;
        if (!EnsureStarted()) return;
        MoveTo(to, true);
        if (!Active) return;
        if (andPlay) Playing = !Completed;
        else Playing = false;
    }

    /// <summary>Ends the tween at once, first jumping to its end when <paramref name="complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        if (!Controllable) return;
        if (complete) Complete();
        if (Active) KillInternal(true);
    }

    // ---- running ----------------------------------------------------------------------------------------------

    /// <summary>Time over all loops; the end state is the last loop at its full length.</summary>
    internal float FullPosition =>
        duration > 0f && Position >= duration ? (CompletedLoops - 1) * duration + Position : CompletedLoops * duration + Position;

    private bool TargetAlive => (target is not EngineObject t || !t.IsDestroyed) && (Subject is not EngineObject s || !s.IsDestroyed);

    /// <summary>One frame for a tween in the runner's list.</summary>
    internal void Tick(float scaledDelta, float unscaledDelta)
    {
        float dt = (unscaled ? unscaledDelta : scaledDelta) * timeScale;
        if (!DelayDone)
        {
            DelayElapsed += dt;
            if (DelayElapsed < delay) return;
            dt = DelayElapsed - delay;
            DelayElapsed = delay;
            DelayDone = true;
        }
        if (!EnsureStarted()) return;
        MoveTo(backwards ? FullPosition - dt : FullPosition + dt, true);
    }

    /// <summary>The sequence drives a nested tween to <paramref name="local"/> seconds after its insertion point.</summary>
    internal void DriveNested(float local, bool fire)
    {
        if (!TargetAlive) return;
        // Going back over a tween the sequence never reached leaves it untouched.
        if (!StartupDone && local <= 0f && FullSpan > 0f) return;
        if (local < delay)
        {
            if (StartupDone) MoveTo(0f, fire);
            return;
        }
        if (!EnsureStarted()) return;
        MoveTo(local - delay, fire);
    }

    /// <summary>Takes the start values and calls the start callbacks once; false when the tween ended instead.</summary>
    private bool EnsureStarted()
    {
        if (!TargetAlive)
        {
            if (!Nested) KillInternal(true);
            return false;
        }
        if (!StartupDone)
        {
            StartupDone = true;
            if (!Startup())
            {
                if (!Nested) KillInternal(true);
                return false;
            }
        }
        if (!Started)
        {
            Started = true;
            Fire(_onStart);
            if (!Active) return false;
            Fire(_onPlay);
            if (!Active) return false;
        }
        return true;
    }

    /// <summary>Moves to a time counted over all loops, renders it and runs the callbacks it crosses.</summary>
    internal void MoveTo(float to, bool fire)
    {
        int fromLoop = CompletedLoops;
        float fromPos = Position;
        float fromFull = FullPosition;
        bool wasComplete = Completed;
        bool endless = loops < 0;
        float total = endless ? float.PositiveInfinity : duration * loops;
        if (to < 0f) to = 0f;
        if (to > total) to = total;

        int toLoop;
        float toPos;
        if (duration <= 0f)
        {
            toLoop = backwards ? 0 : LoopsForLength;
            toPos = 0f;
        }
        else if (to >= total)
        {
            // The end is kept as the last loop's end, not as the start of one loop more.
            toLoop = loops;
            toPos = duration;
        }
        else
        {
            toLoop = (int)(to / duration);
            toPos = to - toLoop * duration;
            if (toPos >= duration) { toLoop++; toPos = 0f; }
        }

        CompletedLoops = toLoop;
        Position = toPos;
        bool atEnd = !endless && toLoop >= loops;
        Firing = fire;
        Render(fromLoop, fromPos, toLoop, toPos, atEnd, fire);
        if (!Active) return;
        Completed = atEnd;
        if (!fire) return;

        Fire(_onUpdate);
        int stepped = Math.Abs(toLoop - fromLoop);
        // Leaving the end backwards crosses no loop boundary.
        if (duration > 0f && fromPos >= duration && toLoop < fromLoop) stepped--;
        for (int i = 0; i < stepped && Active; i++) Fire(_onStepComplete);
        if (!Active) return;
        if (atEnd && !wasComplete)
        {
            if (!Nested) Playing = false;
            Fire(_onComplete);
            if (Active && autoKill && !Nested) KillInternal(true);
        }
        else if (backwards && to <= 0f && fromFull > 0f)
        {
            if (!Nested) Playing = false;
            Fire(_onRewind);
        }
    }

    /// <summary>Applies the state at (<paramref name="toLoop"/>, <paramref name="toPos"/>); a sequence also walks
    /// what lies between the old and the new time.</summary>
    private protected virtual void Render(int fromLoop, float fromPos, int toLoop, float toPos, bool atEnd, bool fire)
    {
        int loop = atEnd ? LoopsForLength - 1 : toLoop;
        float t = atEnd ? 1f : duration > 0f ? toPos / duration : 0f;
        if (loopMode == LoopMode.Yoyo && (loop & 1) == 1) t = 1f - t;
        Apply(EaseAt(t), loopMode == LoopMode.Incremental ? loop : 0);
    }

    /// <summary>The eased share of the change at progress <paramref name="t"/>.</summary>
    internal float EaseAt(float t) => easeCurve is not null ? easeCurve.Evaluate(t) : Easing.Evaluate(ease, t, overshoot, period);

    /// <summary>Writes the value at eased progress <paramref name="eased"/>, <paramref name="increment"/> whole changes on.</summary>
    private protected abstract void Apply(float eased, int increment);

    /// <summary>Reads the start values (and turns a speed into a duration); false when the tween cannot run.</summary>
    private protected abstract bool Startup();

    /// <summary>Starts from the set value towards the current one (see <see cref="From"/>).</summary>
    private protected virtual bool StartFrom(bool isRelative)
    {
        Debug.LogWarning($"{GetType().Name} cannot run from a value");
        return false;
    }

    private protected void RewindInternal(bool includeDelay, bool fire)
    {
        if (StartupDone && FullPosition > 0f) MoveTo(0f, fire);
        Completed = false;
        if (includeDelay)
        {
            DelayElapsed = 0f;
            DelayDone = delay <= 0f;
        }
    }

    internal void KillInternal(bool fire)
    {
        if (!Active) return;
        Active = false;
        Playing = false;
        if (fire) Fire(_onKill);
        OnKilled();
        Runner?.OnKilled(this);
    }

    private protected virtual void OnKilled() { }

    internal static void Fire(Action? action)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Clears everything for reuse from the pool.</summary>
    internal virtual void Reset()
    {
        duration = delay = period = DelayElapsed = Position = 0f;
        loops = 1;
        loopMode = LoopMode.Restart;
        ease = _defaultEase;
        easeCurve = null;
        overshoot = Easing.DefaultOvershoot;
        speedBased = relative = snapping = unscaled = backwards = false;
        autoKill = true;
        timeScale = 1f;
        target = id = Subject = null;
        Sequence = null;
        Playing = StartupDone = Started = DelayDone = Completed = false;
        CompletedLoops = 0;
        _onStart = _onPlay = _onPause = _onRewind = _onUpdate = _onStepComplete = _onComplete = _onKill = null;
    }
}
