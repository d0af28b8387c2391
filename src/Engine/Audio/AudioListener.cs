namespace Engine;

/// <summary>
/// The ears of the scene: positional sounds are attenuated by their distance to the enabled listener and panned by
/// where they lie relative to its right. <see cref="volume"/> scales everything; <see cref="pause"/> holds all sources.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static readonly LiveSet<AudioListener> Live = new();
    private static float _volume = 1f;

    public static float volume
    {
        get => _volume;
        set => _volume = Mathf.Clamp01(value);
    }

    /// <summary>While true, sources that do not ignore the listener's pause stand still.</summary>
    public static bool pause { get; set; }

    /// <summary>The listener sounds are heard by: the first enabled one, or null.</summary>
    internal static AudioListener? Current => Live.First;

    internal override void DeliverEnable()
    {
        base.DeliverEnable();
        Live.Add(this);
    }

    internal override void DeliverDisable()
    {
        base.DeliverDisable();
        Live.Remove(this);
    }
}
