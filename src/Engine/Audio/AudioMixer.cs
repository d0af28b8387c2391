namespace Engine;

/// <summary>
/// Moves every enabled audio source on at the start of each frame of the running engine host, by the frame's
/// unscaled time (sound plays in real time, whatever the time scale).
/// </summary>
internal static class AudioMixer
{
    private static readonly List<AudioSource> Sources = new();
    private static EngineHost? _host;

    public static void Add(AudioSource source)
    {
        var host = EngineHost.Current;
        if (!ReferenceEquals(host, _host))
        {
            if (_host is not null) _host.FrameStarting -= Tick;
            Sources.Clear();
            _host = host;
            host.FrameStarting += Tick;
        }
        if (!Sources.Contains(source)) Sources.Add(source);
    }

    public static void Remove(AudioSource source) => Sources.Remove(source);

    private static void Tick()
    {
        if (_host is null || Sources.Count == 0) return;
        float dt = _host.Time.unscaledDeltaTime;
        for (int i = 0; i < Sources.Count; i++) Sources[i].Advance(dt);
    }
}
