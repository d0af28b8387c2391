/*
 * Tests SoundManager by stepping a fixed clock and watching three things: when sources start,
 * which components exist and how many references each clip's bundle has. Run advances the clock to
 * an absolute time and returns the starts it saw, and Near compares them with the expected times.
 * The field _now carries over between calls to Run, so the times in a test form one timeline from
 * its beginning. Pooled channels sit on the manager's own object, while positional sounds add
 * their component to the emitter.
 */
using CS;
using Engine;
using Qx.LocalCache;
using Shell.Tests.Loader;
using Shell.Tests.script;

namespace Shell.Tests.Sound;

/// <summary>
/// The sound manager on the stepped clock with the silent audio backend: clips come from bundles built by the build
/// tool and are loaded and released through the loader facade, so play times, channel reuse and clip references
/// are what a running game would see.
/// </summary>
public sealed class SoundManagerTests : IDisposable
{
    // A sixteenth of a second is exact in binary, so countdowns of whole seconds end on a frame without drift.
    private const float Dt = 0.0625f;
    private readonly LoaderFixture _f = new();
    private readonly SoundManager _manager;
    /// <summary>
    /// Seconds stepped so far in this test; only Run changes it.
    /// </summary>
    private float _now;

    public SoundManagerTests()
    {
        // The sound folder packs Ogg and MP3 names; the decoder goes by the leading bytes, so WAV data serves here.
        _f.AddFile("Prefabs/Sound/short.ogg", Wav(0.4f));
        _f.AddFile("Prefabs/Sound/two.ogg", Wav(2f));
        _f.AddFile("Prefabs/Sound/tune.ogg", Wav(2f));
        _f.AddFile("Prefabs/Sound/other.ogg", Wav(2f));
        // This file is packed like the others but can't be decoded, which separates a failed clip
        // load from a missing bundle.
        _f.AddFile("Prefabs/Sound/broken.ogg", "not a sound at all"u8.ToArray());
        _f.Build();
        _manager = NewManager();
    }

    public void Dispose() => _f.Dispose();

    private static SoundManager NewManager()
    {
        var go = new GameObject("SoundManager");
        // The music child is attached before the component is added, so that the manager can find
        // it as soon as it wakes up.
        new GameObject(SoundManager.MusicSourceName).transform.SetParent(go.transform, false);
        return go.AddComponent<SoundManager>();
    }

    /// <summary>
    /// Queried afresh on each use, because the pool grows while a test runs.
    /// </summary>
    private SoundElement[] Pool => _manager.GetComponents<SoundElement>();

    /// <summary>Steps to <paramref name="until"/> seconds, recording when the source started a play.</summary>
    private List<float> Run(Func<AudioSource?> source, float until)
    {
        // The source is a function because its component may be removed, or may not exist yet,
        // during the run. A null source counts as silent.
        var starts = new List<float>();
        bool wasPlaying = false;
        float lastTime = 0f;
        // Half a frame of slack stops rounding from adding a step. From 0 to 0.5 the loop makes 8
        // steps: at 0.4375 it is still below 0.46875, at 0.5 it stops. A time already reached
        // makes no step.
        while (_now < until - Dt / 2)
        {
            _f.Host.Step(1, Dt);
            _now += Dt;
            // "Near the start" means below 1.5 frames, or 0.09375 s. A clip already at 1 s when
            // Run begins is therefore not taken for a new play, although wasPlaying starts as
            // false.
            var s = source();
            bool playing = s != null && s.isPlaying;
            // A play starts when the position goes back, or sound begins near the clip's start (a resume does not).
            if (playing && (s!.time < lastTime || (!wasPlaying && s.time < Dt * 1.5f))) starts.Add(_now);
            wasPlaying = playing;
            lastTime = s?.time ?? 0f;
        }
        return starts;
    }

    /// <summary>The plays started at the expected times, each within one frame.</summary>
    private static void Near(float[] expected, List<float> actual)
    {
        // The counts are compared first because Zip stops at the shorter list and would hide a
        // missing or extra play. A play due at 0 is seen after the first step, at 0.0625, just
        // inside the tolerance of 0.0635.
        Assert.True(expected.Length == actual.Count && expected.Zip(actual).All(p => MathF.Abs(p.First - p.Second) <= Dt + 1e-3f),
            $"plays started at [{string.Join(", ", actual)}], expected [{string.Join(", ", expected)}]");
    }

    [Fact]
    public void PlaySound_plays_once_and_releases_the_clip_after_the_unload_delay()
    {
        _manager.PlaySound("Sound/short");
        var channel = Pool.Single();
        Near([0f], Run(() => channel.audioSource, 0.5f));
        Assert.True(channel.IsFinish());
        Assert.Equal("", channel.soundName);
        // References are looked up by the lower-case bundle name, while the manager takes the name
        // as the game writes it.
        Assert.Equal(1, _f.Refs("sound/short"));
        // The clip ends at about 0.4 s. Its reference must still be there at 3.3 s and be gone by
        // 3.6 s, which puts the default delay near three seconds.
        Run(() => null, 3.3f);
        Assert.Equal(1, _f.Refs("sound/short"));
        Run(() => null, 3.6f);
        Assert.Equal(0, _f.Refs("sound/short"));
    }

    /// <summary>
    /// By count, a 2 s clip with a 1 s gap starts at 0, 3 and 6 and ends at 9, as the last gap
    /// counts too. By time, it starts at 0, 2 and 4 and is cut off at 5, in the middle of the third
    /// play.
    /// </summary>
    [Theory]
    [InlineData("count", 9f, new[] { 0f, 3f, 6f })]
    [InlineData("time", 5f, new[] { 0f, 2f, 4f })]
    public void Counted_and_timed_repeats_play_at_their_times_and_end_on_time(string mode, float end, float[] starts)
    {
        if (mode == "count") _manager.PlaySoundCount("Sound/two", 1, 3);
        else _manager.PlaySoundTime("Sound/two", 0, 5);
        var channel = Pool.Single();
        Near(starts, Run(() => channel.audioSource, end - 0.1f));
        Assert.False(channel.IsFinish());
        // Just before 9 s the counted channel is in its last gap, silent but not finished, so only
        // the timed one has to be playing.
        Assert.True(channel.IsPlaying() || mode == "count");
        Run(() => channel.audioSource, end + 0.05f);
        Assert.True(channel.IsFinish());
        Assert.False(channel.audioSource!.isPlaying);
    }

    [Fact]
    public void The_same_music_twice_is_not_restarted_and_a_new_one_ends_the_old()
    {
        _manager.PlayMusic("Sound/tune", 0);
        var music = _manager.musicSource!;
        Run(() => music.audioSource, 1f);
        _manager.PlayMusic("Sound/tune", 0);
        // A restart would put the position back near 0; about 1 s shows that the second call left
        // the music alone.
        Assert.InRange(music.audioSource!.time, 0.95f, 1.05f);
        Near([2f, 4f], Run(() => music.audioSource, 5f));
        _manager.PlayMusic("Sound/other", 0);
        Assert.Equal("Sound/other", music.soundName);
        // The switch happened at 5 s, so 3.5 s are enough for the old clip's unload delay to pass
        // while the new one keeps its reference.
        Run(() => null, 8.5f);
        Assert.Equal(0, _f.Refs("sound/tune"));
        Assert.Equal(1, _f.Refs("sound/other"));
        _manager.StopMusic();
        Assert.True(music.IsFinish());
    }

    [Fact]
    public void Sound_mute_mutes_channels_and_positional_sounds_but_not_the_music()
    {
        var hall = new GameObject("Hall");
        var machine = new GameObject("Machine");
        machine.transform.SetParent(hall.transform, false);
        // The positional sound's emitter is a child of this object, and the mute below has to
        // reach it there.
        _manager.Set3DGameObject(hall);
        _manager.PlayMusic("Sound/tune", 0);
        _manager.PlaySoundCount("Sound/two", 0, 0);
        _manager.PlaySound3D(machine, "Sound/two", true, 0, 0, false);
        Run(() => null, 0.1f);
        _manager.SoundMute(true);
        Assert.True(Pool.Single().audioSource!.mute);
        Assert.True(machine.GetComponent<SoundElement3D>()!.audioSource!.mute);
        Assert.False(_manager.musicSource!.audioSource!.mute);
        // The mute must also hold for sounds started later, whichever channel they get.
        _manager.PlaySound("Sound/short");
        Assert.All(Pool, c => Assert.True(c.audioSource!.mute));
    }

    [Fact]
    public void A_free_channel_is_reused_and_the_growing_pool_keeps_its_channels()
    {
        _manager.PlaySound("Sound/short");
        // The first play is still running, so the same name needs a second channel.
        _manager.PlaySound("Sound/short");
        Assert.Equal(2, Pool.Length);
        var first = Pool[0];
        Run(() => null, 1f);
        // Both channels are free after 1 s. The first is taken again, the pool stays at two, and
        // the reference held since before is still the live channel.
        _manager.PlaySound("Sound/two");
        Assert.Equal(2, Pool.Length);
        Assert.Equal("Sound/two", first.soundName);
        Assert.True(Pool[1].IsFinish());
    }

    [Fact]
    public void A_positional_sound_plays_its_count_then_removes_itself_and_count_zero_repeats_until_stopped()
    {
        var counted = new GameObject("Counted");
        var endless = new GameObject("Endless");
        _manager.PlaySound3D(counted, "Sound/short", false, 0.1f, 2, false);
        _manager.PlaySound3D(endless, "Sound/two", true, 0, 0, false);
        var sound = counted.GetComponent<SoundElement3D>()!;
        Assert.Equal(1f, sound.audioSource!.spatialBlend);
        Assert.Equal(SoundElement3D.MaxDistance, sound.audioSource.maxDistance);
        // A 0.4 s clip with a 0.1 s gap starts again at 0.5. After the second play the component
        // and its AudioSource are both removed, hence the null-tolerant lookup.
        Near([0f, 0.5f], Run(() => counted.GetComponent<SoundElement3D>()?.audioSource, 1.5f));
        Assert.Null(counted.GetComponent<SoundElement3D>());
        Assert.Null(counted.GetComponent<AudioSource>());
        // The endless sound began at 0 and this run begins at 1.5, so only its repeats at 2, 4 and
        // 6 are seen.
        Near([2f, 4f, 6f], Run(() => endless.GetComponent<SoundElement3D>()?.audioSource, 7f));
        _manager.StopSound3D(endless, "Sound/two");
        Run(() => null, 10.5f);
        Assert.Null(endless.GetComponent<SoundElement3D>());
        Assert.Equal(0, _f.Refs("sound/short"));
        Assert.Equal(0, _f.Refs("sound/two"));
    }

    [Fact]
    public void A_positional_sound_ends_with_its_emitter_and_gives_its_clip_back()
    {
        var hidden = new GameObject("Hidden");
        var destroyed = new GameObject("Destroyed");
        _manager.PlaySound3D(hidden, "Sound/short", false, 0, 0, true);
        _manager.PlaySound3D(destroyed, "Sound/two", false, 0, 0, false);
        Run(() => null, 0.2f);
        Assert.Equal(1, _f.Refs("sound/short"));
        Assert.Equal(1, _f.Refs("sound/two"));
        // One emitter is only switched off and the other destroyed; both must end their sound and
        // return the clip once the delay has passed.
        hidden.SetActive(false);
        EngineObject.Destroy(destroyed);
        Run(() => null, 3.5f);
        Assert.Null(hidden.GetComponent<SoundElement3D>());
        Assert.Equal(0, _f.Refs("sound/short"));
        Assert.Equal(0, _f.Refs("sound/two"));
    }

    [Fact]
    public void Pause_holds_the_countdowns_and_UnPause_goes_on_where_they_stood()
    {
        var hall = new GameObject("Hall");
        _manager.Set3DGameObject(hall);
        _manager.PlaySoundCount("Sound/two", 1, 2);
        _manager.PlaySound3D(hall, "Sound/short", false, 0, 2, false);
        var channel = Pool.Single();
        var positional = hall.GetComponent<SoundElement3D>()!;
        Run(() => channel.audioSource, 0.2f);
        _manager.Pause();
        Assert.False(channel.IsPlaying());
        Run(() => channel.audioSource, 5.2f);
        Assert.True(channel._isPause);
        _manager.UnPause();
        // Without the pause the second play would start at 3 s (2 s clip, 1 s gap). Five paused
        // seconds move it to 8. The resume itself is not listed, because the position is by then
        // past the 0.09375 s limit in Run.
        Near([8f], Run(() => channel.audioSource, 8.5f));
        // By now the positional sound may have removed itself, so either a missing or a finished
        // component is accepted.
        Assert.True(positional == null || positional.IsFinish());
    }

    [Fact]
    public void Missing_clips_and_emitters_end_quietly_with_their_messages()
    {
        _manager.PlaySound("Sound/none");
        Assert.True(Pool.Single().IsFinish());
        _manager.PlaySound3D(null, "Sound/short", false, 0, 1, false);
        Assert.Contains(_f.Host.Lines(), l => l.Contains("播放3D音效时，挂载的对象不能为空！soundName:Sound/short"));
        var silent = new GameObject("Silent");
        _manager.PlaySound3D(silent, "Sound/none", false, 0, 1, false);
        Run(() => null, 1f);
        // When the clip is missing, the component stays on the emitter, unlike after a completed
        // sound.
        Assert.NotNull(silent.GetComponent<SoundElement3D>());
    }

    [Fact]
    public void A_clip_that_does_not_load_from_its_bundle_gives_the_bundle_back()
    {
        const string name = "Sound/broken";
        var emitter = new GameObject("Emitter");
        _manager.PlaySound(name);
        _manager.PlayMusic(name, 0);
        _manager.PlaySound3D(emitter, name, false, 0, 1, false);
        // 0.2 s is far less than the unload delay, so the references must be returned on failure
        // and not by the delayed release. Channel, music and positional sound each asked for the
        // bundle.
        Run(() => null, 0.2f);
        Assert.True(Pool.Single().IsFinish());
        Assert.NotNull(emitter.GetComponent<SoundElement3D>());
        Assert.Equal(0, _f.Refs(name.ToLowerInvariant()));
    }

    [Fact]
    public void Mute_and_volume_are_stored_and_a_new_manager_starts_with_them()
    {
        _manager.MusicVolume(0.25f);
        _manager.MusicMute(true);
        _manager.SoundVolume(0.5f);
        _manager.SoundMute(true);
        _manager.PlayMusic("Sound/tune", 0);
        Assert.Equal(0.25f, _manager.musicSource!.audioSource!.volume);
        // The settings are written out and the cached instance is dropped, so the new manager has
        // to take its values from storage. The old manager is destroyed at once so that two don't
        // exist side by side.
        UserSettings.FlushAll();
        CSUserSettings.Instance = null!;
        EngineObject.DestroyImmediate(_manager.gameObject);
        var again = NewManager();
        // Checked before any music is played: the stored values are applied when the manager
        // starts.
        Assert.True(again.musicSource!.audioSource!.mute);
        Assert.Equal(0.25f, again.musicSource.audioSource.volume);
        again.PlaySound("Sound/short");
        var channel = again.GetComponent<SoundElement>()!;
        Assert.True(channel.audioSource!.mute);
        Assert.Equal(0.5f, channel.audioSource.volume);
        var machine = new GameObject("Machine");
        again.PlaySound3D(machine, "Sound/two", true, 0, 0, false);
        Run(() => null, 0.1f);
        Assert.True(machine.GetComponent<SoundElement3D>()!.audioSource!.mute);
    }

    [Fact]
    public void Scripts_play_and_stop_sounds_through_the_exported_manager()
    {
        using var lua = ScriptFixture.ScriptState();
        lua.DoString("""
            local m = CS.SoundManager.Instance
            m:UnloadDelay(1)
            m:PlaySoundCount("Sound/two", 0, 0)
            m:PlayMusic("Sound/tune", 0)
            """, "sound");
        // The script reaches the manager through Instance, and this shows that it is the one built
        // in the constructor.
        Assert.Equal("Sound/tune", _manager.musicSource!.soundName);
        Assert.Equal(1, _manager.unloadDelay);
        Run(() => null, 0.5f);
        lua.DoString("CS.SoundManager.Instance:StopSound('Sound/two')", "sound");
        // The stop comes at 0.5 s and the script's delay is 1 s, so the reference is gone by 1.6
        // s. The default delay would still hold it.
        Run(() => null, 1.6f);
        Assert.Equal(0, _f.Refs("sound/two"));
    }

    /// <summary>A mono 16-bit WAV file of a quiet tone, <paramref name="seconds"/> long.</summary>
    private static byte[] Wav(float seconds)
    {
        const int rate = 8000;
        // Example: 0.4 s gives 3200 samples, which is 6400 bytes of data.
        int n = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes: 4 for "WAVE", 24 for the format chunk
        // and 8 for the data header make 36, plus the samples. The u8 literals write plain bytes;
        // a string would get a length prefix and spoil the header.
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVEfmt "u8);
        // Format chunk of 16 bytes: PCM, one channel, sample rate, bytes per second, 2 bytes per
        // frame, 16 bits per sample.
        w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)(MathF.Sin(i * 0.1f) * 3000));
        w.Flush();
        return ms.ToArray();
    }
}
