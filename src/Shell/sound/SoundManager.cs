using Engine;
using Quince.Loader;

namespace CS;

/// <summary>
/// Background music, effect sounds and positional sounds. The music plays on the channel of the child object
/// "MusicSource"; effect sounds take the first free <see cref="SoundElement"/> of the manager's own object, and the
/// pool grows when none is free (channels are reused, never removed); positional sounds are
/// <see cref="SoundElement3D"/> components on the objects that emit them. Clips are asset names for the loader
/// facade and are released <see cref="unloadDelay"/> seconds after their sound ends, so a sound played again soon
/// is still loaded. Mute and volume follow the player's stored settings: a new music or channel takes them from
/// the store, and setting them here writes them back to it.
/// </summary>
public sealed class SoundManager : GameBehaviour
{
    public const int DefaultUnloadDelay = 3;
    public const string MusicSourceName = "MusicSource";

    public static SoundManager? Instance;

    public int unloadDelay = DefaultUnloadDelay;
    public GameObject? _3dGo;
    public SoundElement? musicSource;
    public bool isMute3D;

    protected override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(gameObject);
        var child = transform.Find(MusicSourceName);
        if (child == null)
        {
            child = new GameObject(MusicSourceName).transform;
            child.SetParent(transform, false);
        }
        musicSource = child.gameObject.AddComponent<SoundElement>();
        musicSource.VoiceMute(SoundSettings.MusicMute);
        musicSource.Volume(SoundSettings.MusicVolume);
        // Positional sounds follow the stored sound mute from the start, as the effect channels do.
        isMute3D = SoundSettings.SoundMute;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private SoundElement Music => musicSource ?? throw new InvalidOperationException("the sound manager has no music channel");

    public void PlayMusic(string musicName, int interval)
    {
        var music = Music;
        if (music.soundName == musicName) return;
        if (music.IsLoadFinish()) music.StopPlay();
        music.VoiceMute(SoundSettings.MusicMute);
        music.Volume(SoundSettings.MusicVolume);
        music.StartPlay(musicName, ESoundPlay.Loop, interval, 0);
    }

    public void StopMusic() => Music.StopPlay();

    public void MusicMute(bool value)
    {
        SoundSettings.MusicMute = value;
        Music.VoiceMute(value);
    }

    public void MusicVolume(float value)
    {
        SoundSettings.MusicVolume = value;
        Music.Volume(value);
    }

    public void PlaySound(string soundName) => PlaySoundCount(soundName, 0, 1);

    public void PlaySoundCount(string soundName, float interval, int continueCount) =>
        GetSoundElement().StartPlay(soundName, ESoundPlay.Count, interval, continueCount);

    public void PlaySoundTime(string soundName, float interval, float continueTime) =>
        GetSoundElement().StartPlay(soundName, ESoundPlay.Time, interval, continueTime);

    public void StopSound(string soundName)
    {
        foreach (var channel in Pool())
            if (channel.soundName == soundName) channel.StopPlay();
    }

    public void SoundMute(bool value)
    {
        SoundSettings.SoundMute = value;
        Mute3D(value);
        foreach (var channel in Pool()) channel.VoiceMute(value);
    }

    public void SoundVolume(float value)
    {
        SoundSettings.SoundVolume = value;
        foreach (var channel in Pool()) channel.Volume(value);
    }

    public void PlaySound3D(GameObject? obj, string soundName, bool loop, float interval, int count, bool hideStop)
    {
        if (obj == null)
        {
            Logger.LogErrorFormat("播放3D音效时，挂载的对象不能为空！soundName:{0}", soundName);
            return;
        }
        obj.AddComponent<SoundElement3D>().Setup(soundName, loop, interval, count, hideStop);
    }

    public void StopSound3D(GameObject? obj, string soundName)
    {
        if (obj == null) return;
        foreach (var sound in obj.GetComponents<SoundElement3D>())
        {
            if (sound.soundName != soundName) continue;
            sound.StopPlay();
            return;
        }
    }

    public void Mute3D(bool isMute)
    {
        isMute3D = isMute;
        foreach (var sound in Positional()) sound.VoiceMute(isMute);
    }

    public void Set3DGameObject(GameObject? go) => _3dGo = go;

    /// <summary>Sets the delay before a finished sound's clip is released, and the object pool's release delay with it.</summary>
    public void UnloadDelay(int mDisponseDelay)
    {
        unloadDelay = mDisponseDelay;
        GameObjectPool.DisponseDelay(mDisponseDelay);
    }

    public void Pause()
    {
        foreach (var sound in Positional()) sound.Pause();
        foreach (var channel in Pool()) channel.Pause();
        Music.Pause();
    }

    public void UnPause()
    {
        foreach (var sound in Positional()) sound.UnPause();
        foreach (var channel in Pool()) channel.UnPause();
        Music.UnPause();
    }

    /// <summary>The first free effect channel, or a new one; either way with the stored sound mute and volume.</summary>
    private SoundElement GetSoundElement()
    {
        var channel = Pool().FirstOrDefault(c => c.IsFinish()) ?? gameObject.AddComponent<SoundElement>();
        channel.VoiceMute(SoundSettings.SoundMute);
        channel.Volume(SoundSettings.SoundVolume);
        return channel;
    }

    private SoundElement[] Pool() => GetComponents<SoundElement>();

    private SoundElement3D[] Positional() =>
        _3dGo == null ? [] : _3dGo.GetComponentsInChildren<SoundElement3D>(true);
}
