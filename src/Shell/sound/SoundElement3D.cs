using Engine;

namespace CS;

/// <summary>
/// A positional sound on the object that emits it, with an audio source of its own: fully 3D, no Doppler shift,
/// spread 180°, the custom roll-off silent at 16 units. It loads and starts its clip before its first frame, plays
/// <see cref="count"/> times (0 or less: until stopped) with <see cref="SoundElementBase.interval"/> seconds between
/// plays, and then removes itself and its source. With <see cref="hideStop"/> it also ends when the emitter is hidden.
/// A missing clip leaves it silent on the emitter until it is stopped or the emitter is destroyed.
/// </summary>
public sealed class SoundElement3D : SoundElementBase
{
    public const float MaxDistance = 16f;

    /// <summary>Stored for the scripts; repetition follows <see cref="count"/>.</summary>
    public bool loop;
    public int count;
    public bool hideStop;

    internal void Setup(string soundName, bool loop, float interval, int count, bool hideStop)
    {
        var source = Source;
        source.spatialBlend = 1f;
        source.dopplerLevel = 0f;
        source.spread = 180f;
        source.rolloffMode = AudioRolloffMode.Custom;
        source.maxDistance = MaxDistance;
        this.soundName = soundName;
        this.loop = loop;
        this.interval = interval;
        this.count = count;
        this.hideStop = hideStop;
        _isFinish = false;
    }

    protected override void Start()
    {
        if (_isFinish || !LoadClip()) return;
        Source.mute = SoundManager.Instance != null && SoundManager.Instance.isMute3D;
        AgainPlay();
    }

    protected override void Update()
    {
        if (!IsLoadFinish() || _isPause) return;
        nextPlayTime -= FrameTime;
        if (nextPlayTime > 0f) return;
        if (count > 0 && --count == 0) Finish();
        else AgainPlay();
    }

    protected override void OnDisable()
    {
        if (hideStop && !_isFinish) Finish();
    }

    protected override void Finish()
    {
        base.Finish();
        Destroy(this);
    }
}
