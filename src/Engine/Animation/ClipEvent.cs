namespace Engine;

/// <summary>
/// A call an animation clip makes when its playback passes <see cref="time"/>: every component on the animated object
/// with a method named <see cref="functionName"/> gets it. A method may take nothing, a string
/// (<see cref="stringParameter"/>), a float (<see cref="floatParameter"/>), an int (<see cref="intParameter"/>) or the
/// event itself.
/// </summary>
[Serializable]
public sealed class ClipEvent
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;

    public ClipEvent() { }

    public ClipEvent(float time, string functionName, string stringParameter = "")
    {
        this.time = time;
        this.functionName = functionName;
        this.stringParameter = stringParameter;
    }

    /// <summary>The clip the event belongs to (set when it is added to one).</summary>
    public AnimClip? clip { get; internal set; }

    public override string ToString() => FormattableString.Invariant($"{functionName}({stringParameter}) at {time}s of {clip?.name}");
}
