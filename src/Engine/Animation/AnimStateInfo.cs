namespace Engine;

/// <summary>
/// Where one layer of a <see cref="StateAnimator"/> is: its state's name and hashes, the normalised time (0 at the
/// start, 1 at the end of the first round, 1.5 halfway through the second; a state that does not loop goes on
/// counting past 1 while holding its last pose), the length of one round in seconds, and whether it loops.
/// </summary>
public readonly struct AnimStateInfo
{
    internal AnimStateInfo(string layerName, AnimState? state, float normalizedTime, float length, bool loop, float speedMultiplier)
    {
        name = state?.name ?? "";
        shortNameHash = state is null ? 0 : StateAnimator.StringToHash(name);
        fullPathHash = state is null ? 0 : StateAnimator.StringToHash(layerName + "." + name);
        tagHash = state is null ? 0 : StateAnimator.StringToHash(state.tag);
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.loop = loop;
        speed = state?.speed ?? 0f;
        this.speedMultiplier = speedMultiplier;
    }

    public string name { get; }
    public int shortNameHash { get; }
    public int fullPathHash { get; }
    /// <summary>The same as <see cref="fullPathHash"/>.</summary>
    public int nameHash => fullPathHash;
    public int tagHash { get; }
    public float normalizedTime { get; }
    public float length { get; }
    public bool loop { get; }
    public float speed { get; }
    public float speedMultiplier { get; }

    /// <summary>Whether the state is called <paramref name="stateName"/> (its own name or "Layer.State").</summary>
    public bool IsName(string stateName)
    {
        int h = StateAnimator.StringToHash(stateName);
        return h == shortNameHash || h == fullPathHash;
    }

    public bool IsTag(string tag) => StateAnimator.StringToHash(tag) == tagHash;

    public override string ToString() => FormattableString.Invariant($"{name} at {normalizedTime:F3} of {length:F3}s{(loop ? ", looping" : "")}");
}

/// <summary>Which clock an animator or particle system runs on: the game's scaled time or unscaled time.</summary>
public enum AnimUpdateMode { Normal, UnscaledTime }
