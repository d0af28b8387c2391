using Engine;

namespace CS;

/// <summary>
/// One channel of the sound manager: plays a clip once, a number of times, for a number of seconds or for ever,
/// with <see cref="SoundElementBase.interval"/> seconds of silence after each play. <see cref="time"/> is the plays
/// left in <see cref="ESoundPlay.Count"/> mode (0 or less repeats for ever) and the seconds left in
/// <see cref="ESoundPlay.Time"/> mode, which cuts the play that is sounding when they run out.
/// </summary>
public sealed class SoundElement : SoundElementBase
{
    public ESoundPlay eType;
    public float time;

    public void StartPlay(string soundName, ESoundPlay eType, float interval, float time)
    {
        this.soundName = soundName;
        this.eType = eType;
        this.interval = interval;
        this.time = time;
        _isFinish = false;
        if (!LoadClip())
        {
            Finish();
            return;
        }
        AgainPlay();
    }

    protected override void Update()
    {
        if (!IsLoadFinish() || _isPause) return;
        float dt = FrameTime;
        nextPlayTime -= dt;
        if (nextPlayTime <= 0f)
        {
            if (eType == ESoundPlay.Count)
            {
                time -= 1f;
                if (time == 0f) Finish();
            }
            AgainPlay();
        }
        if (eType == ESoundPlay.Time && !_isFinish)
        {
            time -= dt;
            if (time <= 0f) Finish();
        }
    }
}
