/*
 * Drives layered state machines from one frame step: Update picks the clock and calls Advance,
 * which for each layer advances the playback and transitions in Step, then blends the resulting
 * clips onto the object in Sample. The layers' runtime state and the parameter values are built
 * together by Rebuild from the controller's definition. Public members reach the layers through
 * Run, which rebuilds first when that definition has changed, so even a getter can reset playback.
 * Names are looked up by hash, and the string overloads hash their argument and share the code of
 * the int ones. Transitions read the parameters that game code sets and clear the triggers they
 * use.
 */
using System.IO.Hashing;
using System.Text;

namespace Engine;

/// <summary>
/// Plays an animation controller on its object: every layer runs its state machine, taking the transitions whose
/// conditions and exit times are met (cross-fading over their duration), samples its states' clips onto the object
/// and its children and delivers the clip events passed on the way to the object's components. Each frame runs on
/// scaled or unscaled time (<see cref="updateMode"/>) times <see cref="speed"/>; at speed 0 everything holds.
/// Later layers override earlier ones by their weight. Disabling the animator resets it to the controller's start
/// (states and parameters) unless <see cref="keepStateOnDisable"/> is set.
/// </summary>
public sealed class StateAnimator : GameBehaviour
{
    [SerializeField] private AnimControllerBase? _controller;
    public AnimUpdateMode updateMode = AnimUpdateMode.Normal;
    public bool keepStateOnDisable;

    [NonSerialized] private float _speed = 1f;
    [NonSerialized] private LayerRun[] _layers = Array.Empty<LayerRun>();
    /// <summary>
    /// Keyed by the parameter's name hash. The values are structs, so a change must be written back
    /// to the dictionary to take effect.
    /// </summary>
    [NonSerialized] private readonly Dictionary<int, ParameterValue> _parameters = new();
    /// <summary>
    /// Made on the first Advance, since it needs the transform; Rebuild and Rebind clear it but
    /// keep the instance.
    /// </summary>
    [NonSerialized] private ClipBindings? _bindings;
    /// <summary>
    /// The definition that _layers and _parameters were built from; Run compares it with the
    /// controller's present one to notice a change.
    /// </summary>
    [NonSerialized] private AnimController? _builtFrom;

    /// <summary>
    /// Playback of one layer. Current is the state being played or left; Next is non-null only
    /// while a cross-fade is under way, and both advance during it.
    /// </summary>
    private sealed class LayerRun
    {
        public AnimLayer Layer = null!;
        public float Weight;
        public readonly StatePlayback Current = new();
        public StatePlayback? Next;
        /// <summary>
        /// Seconds after the animator's speed is applied but before any state's own speed, so a
        /// fast state does not shorten its fade.
        /// </summary>
        public float FadeTime, FadeDuration;
        /// <summary>
        /// False until Enter has run, as on a layer without states; Current.State is null until
        /// then and must not be read.
        /// </summary>
        public bool HasState;
    }

    /// <summary>
    /// Bools and triggers live in Flag, floats and ints in Number; the definition's type tells
    /// which one counts.
    /// </summary>
    private struct ParameterValue
    {
        public AnimParameter Definition;
        public float Number;
        public bool Flag;
    }

    /// <summary>The controller played; setting one starts it from its default states.</summary>
    public AnimControllerBase? controller
    {
        get => _controller;
        set
        {
            // Rebuilds even when the same controller is assigned again, so that restarts the
            // states and resets the parameters.
            _controller = value;
            Rebuild();
        }
    }

    /// <summary>Multiplies the speed of every state; 0 pauses (no time passes, no events).</summary>
    public float speed { get => _speed; set => _speed = value; }

    public int layerCount => Run().Length;

    /// <summary>
    /// Builds a new array on each call, so changing it does not change the controller's list.
    /// </summary>
    public AnimParameter[] parameters => _controller?.definition?.parameters.ToArray() ?? Array.Empty<AnimParameter>();
    public int parameterCount => _controller?.definition?.parameters.Count ?? 0;

    /// <summary>The hash the animator uses for state, layer and parameter names (CRC-32 of the UTF-8 text).</summary>
    public static int StringToHash(string name) => unchecked((int)Crc32.HashToUInt32(Encoding.UTF8.GetBytes(name ?? "")));

    protected override void Awake() => Rebuild();

    protected override void OnDisable()
    {
        // Done on disable rather than on enable, so parameters set while the component is disabled
        // survive until it runs again.
        if (!keepStateOnDisable) Rebuild();
    }

    protected override void Update()
    {
        float dt = updateMode == AnimUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Advance(dt);
    }

    /// <summary>Runs the state machines and samples the clips for <paramref name="seconds"/> of time (before <see cref="speed"/>).</summary>
    public void Advance(float seconds)
    {
        // Empty when there is no controller or definition, which ends the step before any bindings
        // are made.
        var layers = Run();
        if (layers.Length == 0) return;
        float dt = seconds * _speed;
        _bindings ??= new ClipBindings(transform);
        for (int i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            // Catches a layer that had no states when it was built and has since been given some;
            // the first state stands in when the default name is not found.
            if (!l.HasState && (l.Layer.FindState(l.Layer.defaultState) ?? l.Layer.states.FirstOrDefault()) is { } start) Enter(l, start, 0f);
            if (!l.HasState) continue;
            // At zero time no transition is tested and no event fires, but the pose is still
            // sampled below, so the object is held in it.
            if (dt != 0f) Step(l, dt);
            // Layers are applied in index order because later ones go over earlier ones; the first
            // applies in full whatever its Weight says.
            Sample(l, i == 0 ? 1f : l.Weight);
        }
    }

    // ---- playing states -------------------------------------------------------------------------------------------

    /// <summary>
    /// Jumps to a state at once (a cross-fade under way ends). <paramref name="stateName"/> is a state's name or
    /// "Layer.State"; <paramref name="layer"/> -1 takes the first layer that has it. <paramref name="normalizedTime"/>
    /// is where to start; left out, a state already playing goes on and another starts from its beginning.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Locate(stateName, layer, out var run, out var state)) return;
        // Negative infinity marks a start time left out. Calling this every frame with the playing
        // state therefore does not restart it, but during a fade it does, and ends the fade.
        if (float.IsNegativeInfinity(normalizedTime) && run.Current.State == state && run.Next is null) return;
        Enter(run, state, float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime);
    }

    /// <summary>
    /// Turns the hash back into a name; with no match the number itself is passed on, so that the
    /// warning from Locate shows it.
    /// </summary>
    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(NameOfHash(stateNameHash, layer) ?? stateNameHash.ToString(), layer, normalizedTime);

    /// <summary>Cross-fades from the current state to another over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Locate(stateName, layer, out var run, out var state)) return;
        // With no time to fade over, or nothing to fade from, the state is entered at once.
        if (duration <= 0f || !run.HasState)
        {
            Enter(run, state, float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime);
            return;
        }
        BeginFade(run, state, float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime, duration);
    }

    /// <summary>
    /// During a cross-fade this is still the state being left; the target takes its place only when
    /// the fade ends. A bad index or an empty layer gives a default info.
    /// </summary>
    public AnimStateInfo GetCurrentStateInfo(int layerIndex)
    {
        var run = LayerAt(layerIndex);
        return run is null || !run.HasState ? default : Info(run, run.Current);
    }

    /// <summary>The state being faded to, or an empty info when no cross-fade is under way.</summary>
    public AnimStateInfo GetNextStateInfo(int layerIndex)
    {
        var run = LayerAt(layerIndex);
        return run?.Next is null ? default : Info(run, run.Next);
    }

    public bool IsInTransition(int layerIndex) => LayerAt(layerIndex)?.Next is not null;

    /// <summary>Whether the layer has a state whose name (or "Layer.State") has that hash.</summary>
    public bool HasState(int layerIndex, int stateNameHash) => LayerAt(layerIndex) is not null && NameOfHash(stateNameHash, layerIndex) is not null;

    public string GetLayerName(int layerIndex) => LayerAt(layerIndex)?.Layer.name ?? "";

    /// <summary>
    /// Matches the exact name and gives -1 when no layer has it.
    /// </summary>
    public int GetLayerIndex(string layerName) => Array.FindIndex(Run(), l => l.Layer.name == layerName);

    public float GetLayerWeight(int layerIndex) => layerIndex == 0 ? 1f : LayerAt(layerIndex)?.Weight ?? 0f;

    /// <summary>
    /// Clamped to 0…1, and ignored for an index out of range. On layer 0 the stored value has no
    /// effect, since Advance and GetLayerWeight use 1 there.
    /// </summary>
    public void SetLayerWeight(int layerIndex, float weight)
    {
        if (LayerAt(layerIndex) is { } run) run.Weight = Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>Binds the clips again (after objects below the animator were added, removed or renamed).</summary>
    public void Rebind() => _bindings?.Clear();

    // ---- parameters ------------------------------------------------------------------------------------------------

    public void SetTrigger(string name) => SetFlag(StringToHash(name), name, true, AnimParameterType.Trigger);
    /// <summary>
    /// The flag stays set until a transition with this trigger among its conditions is taken,
    /// ResetTrigger clears it or a rebuild restores the default.
    /// </summary>
    public void SetTrigger(int id) => SetFlag(id, null, true, AnimParameterType.Trigger);
    public void ResetTrigger(string name) => SetFlag(StringToHash(name), name, false, AnimParameterType.Trigger);
    public void ResetTrigger(int id) => SetFlag(id, null, false, AnimParameterType.Trigger);
    public void SetBool(string name, bool value) => SetFlag(StringToHash(name), name, value, AnimParameterType.Bool);
    public void SetBool(int id, bool value) => SetFlag(id, null, value, AnimParameterType.Bool);
    public bool GetBool(string name) => Get(StringToHash(name), name).Flag;
    public bool GetBool(int id) => Get(id, null).Flag;
    public void SetFloat(string name, float value) => SetNumber(StringToHash(name), name, value, AnimParameterType.Float);
    public void SetFloat(int id, float value) => SetNumber(id, null, value, AnimParameterType.Float);
    public float GetFloat(string name) => Get(StringToHash(name), name).Number;
    public float GetFloat(int id) => Get(id, null).Number;
    public void SetInteger(string name, int value) => SetNumber(StringToHash(name), name, value, AnimParameterType.Int);
    public void SetInteger(int id, int value) => SetNumber(id, null, value, AnimParameterType.Int);
    public int GetInteger(string name) => (int)Get(StringToHash(name), name).Number;
    public int GetInteger(int id) => (int)Get(id, null).Number;

    /// <summary>
    /// The type must match exactly: SetBool on a trigger only logs a warning and changes nothing.
    /// </summary>
    private void SetFlag(int id, string? name, bool value, AnimParameterType type)
    {
        // Brings the parameters up to date first; otherwise a later rebuild for a changed
        // controller would wipe the value just set.
        Run();
        if (!_parameters.TryGetValue(id, out var p) || p.Definition.type != type) { Missing(id, name, type); return; }
        p.Flag = value;
        _parameters[id] = p;
    }

    private void SetNumber(int id, string? name, float value, AnimParameterType type)
    {
        Run();
        if (!_parameters.TryGetValue(id, out var p) || p.Definition.type != type) { Missing(id, name, type); return; }
        // Ints are kept as floats, which hold whole numbers exactly up to 16,777,216.
        p.Number = type == AnimParameterType.Int ? MathF.Truncate(value) : value;
        _parameters[id] = p;
    }

    /// <summary>
    /// Does not check the type, unlike the setters. An unknown parameter logs a warning and reads
    /// as false or 0.
    /// </summary>
    private ParameterValue Get(int id, string? name)
    {
        Run();
        if (_parameters.TryGetValue(id, out var p)) return p;
        Debug.LogWarning($"{gameObject.name}: the animator has no parameter '{name ?? id.ToString()}'");
        return default;
    }

    private void Missing(int id, string? name, AnimParameterType type) =>
        Debug.LogWarning($"{gameObject.name}: the animator has no {type} parameter '{name ?? id.ToString()}'");

    // ---- the state machines ----------------------------------------------------------------------------------------

    private LayerRun[] Run()
    {
        // Compares the definition by reference and the layer count by number. Going from 2 layers
        // to 3 rebuilds everything; a state added to an existing layer does not, and is found
        // through the shared layer object.
        if (_controller?.definition != _builtFrom || (_builtFrom is not null && _builtFrom.layers.Count != _layers.Length)) Rebuild();
        return _layers;
    }

    private LayerRun? LayerAt(int index)
    {
        var layers = Run();
        return index >= 0 && index < layers.Length ? layers[index] : null;
    }

    /// <summary>
    /// Drops the current states, fades, layer weights set by code and parameter values, and starts
    /// again from the definition's defaults.
    /// </summary>
    private void Rebuild()
    {
        var def = _controller?.definition;
        // Recorded even when null, so Run sees no difference next time and does not rebuild on
        // every call.
        _builtFrom = def;
        _parameters.Clear();
        _bindings?.Clear();
        if (def is null)
        {
            _layers = Array.Empty<LayerRun>();
            return;
        }
        // When two parameters share a name hash, the later one replaces the earlier.
        foreach (var p in def.parameters)
            _parameters[p.nameHash] = new ParameterValue
            {
                Definition = p,
                Number = p.type == AnimParameterType.Int ? p.defaultInt : p.defaultFloat,
                Flag = p.defaultBool,
            };
        _layers = new LayerRun[def.layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            var layer = def.layers[i];
            var run = new LayerRun { Layer = layer, Weight = i == 0 ? 1f : layer.defaultWeight };
            // Falls back to the first state when the default is not found; a layer with no states
            // keeps HasState false.
            var start = layer.FindState(layer.defaultState) ?? (layer.states.Count > 0 ? layer.states[0] : null);
            if (start is not null) Enter(run, start, 0f);
            _layers[i] = run;
        }
    }

    private void Enter(LayerRun run, AnimState state, float normalizedTime)
    {
        // The controller chooses the clip to play, so an override can put another in place of the
        // state's own.
        run.Current.Start(state, _controller?.ResolveClip(state.clip), normalizedTime);
        run.Next = null;
        run.HasState = true;
    }

    /// <summary>
    /// Called during a fade, it replaces the target and starts the fade over from Current; the
    /// former target is dropped at once. Both callers send durations of zero or less to Enter
    /// instead.
    /// </summary>
    private void BeginFade(LayerRun run, AnimState state, float normalizedTime, float duration)
    {
        run.Next ??= new StatePlayback();
        run.Next.Start(state, _controller?.ResolveClip(state.clip), normalizedTime);
        run.FadeTime = 0f;
        run.FadeDuration = duration;
    }

    /// <summary>
    /// Finds a state by name on the given layer, or on the first that has it when the layer is
    /// negative. On false both out values are null, so callers must return.
    /// </summary>
    private bool Locate(string stateName, int layer, out LayerRun run, out AnimState state)
    {
        var layers = Run();
        for (int i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var l = layers[i].Layer;
            // On a layer named "Base", "Base.Run" is looked up as "Run"; on other layers the whole
            // text is tried as a state name.
            string shortName = stateName.StartsWith(l.name + ".", StringComparison.Ordinal) ? stateName[(l.name.Length + 1)..] : stateName;
            if (l.FindState(shortName) is { } found)
            {
                run = layers[i];
                state = found;
                return true;
            }
        }
        Debug.LogWarning($"{gameObject.name}: the animator has no state '{stateName}'{(layer >= 0 ? $" on layer {layer}" : "")}");
        run = null!;
        state = null!;
        return false;
    }

    /// <summary>
    /// A hash cannot be reversed, so this hashes and compares state by state, in short and
    /// "Layer.State" form. The short name is returned in either case.
    /// </summary>
    private string? NameOfHash(int hash, int layer)
    {
        var layers = Run();
        for (int i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            foreach (var s in layers[i].Layer.states)
                if (s.nameHash == hash || StringToHash(layers[i].Layer.name + "." + s.name) == hash) return s.name;
        }
        return null;
    }

    /// <summary>
    /// Moves the playback first and tests transitions after, so exit times see this frame's time; a
    /// state entered here first advances in the next step. The time given already includes the
    /// animator's speed.
    /// </summary>
    private void Step(LayerRun run, float dt)
    {
        // The clips may have been swapped by overrides since the states were entered.
        run.Current.Clip = _controller?.ResolveClip(run.Current.State.clip);
        run.Current.Advance(dt * StateSpeed(run.Current.State), gameObject);
        if (run.Next is { } next)
        {
            next.Clip = _controller?.ResolveClip(next.State.clip);
            next.Advance(dt * StateSpeed(next.State), gameObject);
            // Absolute, so a fade also completes when the animator runs backwards. A 0.25 s fade
            // at 0.1 s a step ends on the third step, at 0.3.
            run.FadeTime += MathF.Abs(dt);
            if (run.FadeTime >= run.FadeDuration)
            {
                // Copied over because Current is fixed for the layer's life. FromStart is false
                // since the target has already advanced, and its events at the start time must not
                // fire twice.
                run.Current.State = next.State;
                run.Current.Clip = next.Clip;
                run.Current.Time = next.Time;
                run.Current.FromStart = false;
                run.Next = null;
            }
            // No transition is tested during a fade, nor in the step that ends it; a trigger set
            // meanwhile waits for the next step.
            return;
        }
        // Transitions from any state go first, and the state's own are looked at only when none of
        // those is ready.
        if (Ready(run.Layer.anyStateTransitions, run.Current, anyState: true) is { } any) Take(run, any);
        else if (Ready(run.Current.State.transitions, run.Current, anyState: false) is { } own) Take(run, own);
    }

    /// <summary>
    /// The first ready transition in list order wins, so the order of the list is its priority.
    /// </summary>
    private AnimTransition? Ready(List<AnimTransition> transitions, StatePlayback from, bool anyState)
    {
        foreach (var t in transitions)
        {
            // A transition from any state does not lead back into the state it would leave.
            if (anyState && t.destination == from.State.name) continue;
            if (t.hasExitTime && !ExitTimeReached(t.exitTime, from)) continue;
            // With neither a condition nor an exit time a transition is never taken.
            if (t.conditions.Count == 0 && !t.hasExitTime) continue;
            // True for an empty list, so a transition with just an exit time goes as soon as that
            // is reached.
            if (t.conditions.TrueForAll(Holds)) return t;
        }
        return null;
    }

    private static bool ExitTimeReached(float exitTime, StatePlayback from)
    {
        float n = from.NormalizedTime;
        // Below 1 a looping state is tested within each round: for 0.75, 2.8 rounds pass (0.8) and
        // 3.1 do not (0.1). From 1 up the total counts, because a fraction never reaches 1; 1.5
        // means one and a half rounds.
        if (exitTime >= 1f || !from.Loops) return n >= exitTime;
        return n - MathF.Floor(n) >= exitTime;
    }

    private bool Holds(AnimCondition c)
    {
        // A condition on an unknown parameter fails in every mode, IfNot and NotEqual included.
        if (!_parameters.TryGetValue(StringToHash(c.parameter), out var p)) return false;
        return c.mode switch
        {
            AnimConditionMode.If => p.Flag,
            AnimConditionMode.IfNot => !p.Flag,
            AnimConditionMode.Greater => p.Number > c.threshold,
            AnimConditionMode.Less => p.Number < c.threshold,
            AnimConditionMode.Equals => p.Number == c.threshold,
            AnimConditionMode.NotEqual => p.Number != c.threshold,
            _ => false,
        };
    }

    private void Take(LayerRun run, AnimTransition t)
    {
        var destination = run.Layer.FindState(t.destination);
        // Checked before the triggers are cleared, so a transition that cannot be made uses none
        // up.
        if (destination is null)
        {
            Debug.LogError($"{gameObject.name}: a transition of layer '{run.Layer.name}' leads to the missing state '{t.destination}'");
            return;
        }
        foreach (var c in t.conditions)
        {
            int id = StringToHash(c.parameter);
            // Only triggers are used up, and only those this transition names; bools and numbers
            // keep their values.
            if (_parameters.TryGetValue(id, out var p) && p.Definition.type == AnimParameterType.Trigger)
            {
                p.Flag = false;
                _parameters[id] = p;
            }
        }
        // The offset is a normalized start: 0.5 begins halfway through the destination's clip.
        if (t.duration <= 0f) Enter(run, destination, t.offset);
        else BeginFade(run, destination, t.offset, t.duration);
    }

    private float StateSpeed(AnimState s)
    {
        float multiplier = 1f;
        // A missing or unknown parameter leaves the multiplier at 1. State speed 2 with the
        // parameter at 0.5 plays at 1, and at 0 the state stands still.
        if (s.speedParameter is { Length: > 0 } name && _parameters.TryGetValue(StringToHash(name), out var p)) multiplier = p.Number;
        return s.speed * multiplier;
    }

    /// <summary>
    /// Collects the weighted clips in the bindings, then applies them together at the layer's
    /// weight. Advance must have created the bindings first.
    /// </summary>
    private void Sample(LayerRun run, float layerWeight)
    {
        var bindings = _bindings!;
        // The two weights add up to 1: 0.1 s into a 0.4 s fade the next state has 0.25 and the
        // current one 0.75. A state without a clip samples nothing.
        float nextWeight = run.Next is null ? 0f : run.FadeDuration <= 0f ? 1f : Math.Clamp(run.FadeTime / run.FadeDuration, 0f, 1f);
        if (run.Current.Clip is { } current) bindings.Sample(current, current.ClipTime(run.Current.Time), 1f - nextWeight);
        if (run.Next?.Clip is { } next) bindings.Sample(next, next.ClipTime(run.Next.Time), nextWeight);
        bindings.Apply(layerWeight);
    }

    private AnimStateInfo Info(LayerRun run, StatePlayback p)
    {
        float stateSpeed = StateSpeed(p.State);
        // Playing time at the state's speed, without the animator's: a 2 s clip at speed -2
        // reports 1 s. A stopped state reports the clip's length, which avoids dividing by zero.
        float length = stateSpeed != 0f ? p.Length / MathF.Abs(stateSpeed) : p.Length;
        // Dividing the state's own speed back out leaves the parameter's multiplier; with an own
        // speed of 0 the result is 0.
        return new AnimStateInfo(run.Layer.name, p.State, p.NormalizedTime, length, p.Loops, stateSpeed / (p.State.speed == 0f ? 1f : p.State.speed));
    }
}
