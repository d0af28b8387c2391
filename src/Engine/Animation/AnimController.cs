namespace Engine;

/// <summary>The kinds of values a controller's parameters hold. A trigger is a flag that a transition using it clears.</summary>
public enum AnimParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>One parameter of a controller, with its starting value.</summary>
public sealed class AnimParameter
{
    public string name = "";
    public AnimParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    public int nameHash => StateAnimator.StringToHash(name);
}

/// <summary>How a condition tests its parameter: a bool or trigger set (If) or not (IfNot), a number against the threshold.</summary>
public enum AnimConditionMode { If = 1, IfNot = 2, Greater = 3, Less = 4, Equals = 6, NotEqual = 7 }

public sealed class AnimCondition
{
    public AnimConditionMode mode;
    public string parameter = "";
    public float threshold;
}

/// <summary>
/// A way from one state to another. It is taken when all its conditions hold and, with <see cref="hasExitTime"/>,
/// once the state's normalised time has reached <see cref="exitTime"/> (below 1 on a looping state: in every round
/// from that point to the end of the round). The states cross-fade over <see cref="duration"/> seconds; the new state
/// starts at normalised time <see cref="offset"/>.
/// </summary>
public sealed class AnimTransition
{
    public string destination = "";
    public bool hasExitTime;
    public float exitTime = 1f;
    public float duration;
    public float offset;
    public List<AnimCondition> conditions = new();

    /// <summary>Adds a condition and returns this transition.</summary>
    public AnimTransition AddCondition(AnimConditionMode mode, string parameter, float threshold = 0f)
    {
        conditions.Add(new AnimCondition { mode = mode, parameter = parameter, threshold = threshold });
        return this;
    }
}

/// <summary>A named state of a layer: the clip it plays, at its speed (times a float parameter when one is named).</summary>
public sealed class AnimState
{
    public string name = "";
    public AnimClip? clip;
    public float speed = 1f;
    public string? speedParameter;
    public string tag = "";
    public List<AnimTransition> transitions = new();

    public int nameHash => StateAnimator.StringToHash(name);

    /// <summary>Adds a transition to the state named <paramref name="destinationState"/> and returns it.</summary>
    public AnimTransition AddTransition(string destinationState)
    {
        var t = new AnimTransition { destination = destinationState };
        transitions.Add(t);
        return t;
    }
}

/// <summary>A state machine of a controller: its states, where it starts, and transitions that leave any state.</summary>
public sealed class AnimLayer
{
    public string name = "";
    /// <summary>How much the layer overrides the layers before it (the first layer always counts fully).</summary>
    public float defaultWeight = 1f;
    public string defaultState = "";
    public List<AnimState> states = new();
    public List<AnimTransition> anyStateTransitions = new();

    public AnimState? FindState(string stateName) => states.Find(s => s.name == stateName);

    /// <summary>Adds a transition from any state to the state named <paramref name="destinationState"/> and returns it.</summary>
    public AnimTransition AddAnyStateTransition(string destinationState)
    {
        var t = new AnimTransition { destination = destinationState };
        anyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>What an animator plays from: a controller, or overrides of a controller's clips.</summary>
public abstract class AnimControllerBase : EngineObject
{
    /// <summary>The layers, states and parameters.</summary>
    public abstract AnimController? definition { get; }

    /// <summary>The clip played where the controller names <paramref name="original"/>.</summary>
    public abstract AnimClip? ResolveClip(AnimClip? original);

    /// <summary>Every clip its states play (after overrides), each once.</summary>
    public AnimClip[] animationClips
    {
        get
        {
            var def = definition;
            if (def is null) return Array.Empty<AnimClip>();
            var seen = new List<AnimClip>();
            foreach (var layer in def.layers)
                foreach (var s in layer.states)
                    if (ResolveClip(s.clip) is { } c && !seen.Contains(c)) seen.Add(c);
            return seen.ToArray();
        }
    }
}

/// <summary>
/// An animation controller asset: parameters and layers of named states joined by transitions, played by a
/// <see cref="StateAnimator"/>.
/// </summary>
public sealed class AnimController : AnimControllerBase
{
    public List<AnimParameter> parameters = new();
    public List<AnimLayer> layers = new();

    public AnimController() { }

    public AnimController(string name) => this.name = name;

    public override AnimController definition => this;

    public override AnimClip? ResolveClip(AnimClip? original) => original;

    /// <summary>Adds a layer (the first one added is the base layer) and returns it.</summary>
    public AnimLayer AddLayer(string layerName)
    {
        var layer = new AnimLayer { name = layerName };
        layers.Add(layer);
        return layer;
    }

    public AnimParameter AddParameter(string parameterName, AnimParameterType type)
    {
        var p = new AnimParameter { name = parameterName, type = type };
        parameters.Add(p);
        return p;
    }

    /// <summary>Adds a state playing <paramref name="clip"/> to a layer; the first state of a layer is where it starts.</summary>
    public AnimState AddState(AnimLayer layer, string stateName, AnimClip? clip)
    {
        var s = new AnimState { name = stateName, clip = clip };
        layer.states.Add(s);
        if (layer.defaultState.Length == 0) layer.defaultState = stateName;
        return s;
    }
}

/// <summary>
/// A controller whose clips are swapped by name: every state plays what this maps its clip's name to, or the
/// original clip. Changing an override takes effect in the next frame of every animator playing it.
/// </summary>
public sealed class AnimOverrides : AnimControllerBase
{
    private readonly Dictionary<string, AnimClip?> _byName = new(StringComparer.Ordinal);

    public AnimOverrides() { }

    public AnimOverrides(AnimControllerBase? baseController) => this.baseController = baseController;

    /// <summary>The controller whose clips are swapped (itself possibly overrides).</summary>
    public AnimControllerBase? baseController { get; set; }

    public override AnimController? definition => baseController?.definition;

    /// <summary>The clip played in place of the original clip named <paramref name="clipName"/> (the original when
    /// not overridden, null when no state plays a clip of that name); setting null removes the override.</summary>
    public AnimClip? this[string clipName]
    {
        get => _byName.TryGetValue(clipName, out var c) && c is not null ? c : Original(clipName);
        set
        {
            if (value is null) _byName.Remove(clipName);
            else _byName[clipName] = value;
        }
    }

    /// <summary>The same as the indexer by name, for callers without indexers (the scripts).</summary>
    public AnimClip? GetClip(string clipName) => this[clipName];

    public void SetClip(string clipName, AnimClip? clip) => this[clipName] = clip;

    public AnimClip? this[AnimClip original]
    {
        get => ResolveClip(original);
        set => this[original.name] = value;
    }

    public int overridesCount => _byName.Count;

    /// <summary>Every original clip with what plays in its place (null when not overridden).</summary>
    public List<KeyValuePair<AnimClip, AnimClip?>> GetOverrides()
    {
        var list = new List<KeyValuePair<AnimClip, AnimClip?>>();
        foreach (var original in baseController?.animationClips ?? Array.Empty<AnimClip>())
            list.Add(new(original, _byName.GetValueOrDefault(original.name)));
        return list;
    }

    public void ApplyOverrides(IEnumerable<KeyValuePair<AnimClip, AnimClip?>> overrides)
    {
        foreach (var (original, replacement) in overrides) this[original.name] = replacement;
    }

    public override AnimClip? ResolveClip(AnimClip? original)
    {
        var underneath = baseController?.ResolveClip(original) ?? original;
        if (original is null) return underneath;
        return _byName.TryGetValue(original.name, out var c) && c is not null ? c : underneath;
    }

    private AnimClip? Original(string clipName)
    {
        foreach (var c in baseController?.animationClips ?? Array.Empty<AnimClip>())
            if (c.name == clipName) return c;
        return null;
    }
}
