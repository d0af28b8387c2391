/*
 * Checks the playback clock, volume, pan and backend calls of AudioSource. Source builds a speaker
 * with a clip of known length, Seconds steps the host in frames of 0.02 s, and the tests then read
 * time, isPlaying or the effective volume and pan. Playback advances as frames are stepped, so no
 * sound device is involved. The last test swaps in a RecordingBackend, whose voices write to one
 * shared list, to see the order of calls an output would receive.
 */
using Engine.Backend;

namespace Engine.Tests.Audio;

public class AudioSourceTests : HostFixture
{
    /// <summary>
    /// At 1000 samples a second a sample lasts one millisecond, so 0.5 s makes 500 samples.
    /// </summary>
    private static AudioClip Clip(float seconds) => AudioClip.Create("tone", (int)(seconds * 1000), 1, 1000, false);

    private AudioSource Source(float seconds)
    {
        // The component is added before it has a clip, so play on awake has nothing to start and
        // the tests decide when playback begins.
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.clip = Clip(seconds);
        return s;
    }

    /// <summary>Steps whole frames of 1/50 s until <paramref name="seconds"/> have passed.</summary>
    private void Seconds(float seconds) => Frames((int)MathF.Round(seconds * 50), 0.02f);

    [Fact]
    public void Time_advances_with_pitch_and_a_clip_that_does_not_loop_stops_at_its_end()
    {
        var s = Source(2f);
        s.Play();
        Seconds(1f);
        Assert.True(s.isPlaying);
        Assert.Equal(1f, s.time, 3);
        Assert.InRange(s.timeSamples, 998, 1002);
        // 1 s + 1.04 s passes the 2 s end by two frames; a finished clip reports time 0, not its
        // length.
        Seconds(1.04f);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);

        s.pitch = 2f;
        s.Play();
        // At pitch 2, half a second of frames covers 1 s of the clip; another 0.54 s brings it to
        // 2.08 s, past the end.
        Seconds(0.5f);
        Assert.Equal(1f, s.time, 3);
        Seconds(0.54f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_looping_clip_starts_over_and_real_time_counts_even_when_game_time_stands_still()
    {
        var s = Source(2f);
        s.loop = true;
        Time.timeScale = 0f;
        s.Play();
        Seconds(5f);
        Assert.True(s.isPlaying);
        // 5 s in a 2 s loop is two full rounds plus 1 s. With game time stopped, only real time
        // can have moved it.
        Assert.Equal(1f, s.time, 2);
        // The time scale is static, so it is put back for whatever runs next.
        Time.timeScale = 1f;
    }

    [Fact]
    public void Pause_holds_the_position_unpause_and_play_resume_and_stop_rewinds()
    {
        var s = Source(2f);
        // A position set before Play is where playback starts, so half a second later the time is
        // 1 s.
        s.time = 0.5f;
        s.Play();
        Seconds(0.5f);
        s.Pause();
        Assert.False(s.isPlaying);
        Seconds(1f);
        Assert.Equal(1f, s.time, 3);
        s.UnPause();
        Seconds(0.5f);
        Assert.Equal(1.5f, s.time, 3);
        s.Pause();
        // Play on a paused source carries on from 1.5 s; it takes Stop to go back to 0.
        s.Play();
        Assert.True(s.isPlaying);
        Assert.Equal(1.5f, s.time, 3);
        s.Stop();
        Assert.Equal(0f, s.time);
        // The listener's pause holds the source at 0 even though Play was called, and playback
        // goes on without a second Play once it is lifted.
        AudioListener.pause = true;
        s.Play();
        Seconds(1f);
        Assert.Equal(0f, s.time);
        AudioListener.pause = false;
        Seconds(1f);
        Assert.Equal(1f, s.time, 3);
    }

    [Fact]
    public void Disabling_stops_the_source_and_play_on_awake_starts_it_when_enabled_with_a_clip()
    {
        var s = Source(2f);
        s.Play();
        Seconds(0.5f);
        s.enabled = false;
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
        // Play on a disabled source has no effect, so the start two lines below comes from
        // enabling it.
        s.Play();
        Assert.False(s.isPlaying);
        s.enabled = true;
        Assert.True(s.isPlaying);
        s.playOnAwake = false;
        s.gameObject.SetActive(false);
        s.gameObject.SetActive(true);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void One_shots_play_over_the_clip_and_a_clip_played_at_a_point_cleans_up_after_itself()
    {
        var s = Source(2f);
        // The source's own clip is not started, so isPlaying is true here because of the one-shot
        // alone. 28 frames then outlast its 0.5 s.
        s.PlayOneShot(Clip(0.5f));
        Assert.True(s.isPlaying);
        Seconds(0.56f);
        Assert.False(s.isPlaying);

        AudioSource.PlayClipAtPoint(Clip(0.4f), new Vector3(1, 2, 3));
        var temp = GameObject.Find("One shot audio")!;
        Assert.True(temp.GetComponent<AudioSource>()!.isPlaying);
        Assert.Equal(1f, temp.GetComponent<AudioSource>()!.spatialBlend);
        Seconds(0.46f);
        // The variable still holds a reference, but the engine's == treats a destroyed object as
        // null; Assert.Null would look at the reference itself.
        Assert.True(temp == null);
    }

    /// <summary>
    /// Logarithmic gives min / distance: 1 / 4 = 0.25, with distance held between min and max, so
    /// max 2 gives 0.5 and distance 0.5 gives 1. Linear gives (5 - 4) / (5 - 1) = 0.25, and the
    /// custom case matches 1 - 4 / 16 = 0.75. Both reach 0 beyond max.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 5f, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 2f, 4f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 5f, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 5f, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 5f, 9f, 0f)]
    [InlineData(AudioRolloffMode.Custom, 1f, 16f, 4f, 0.75f)]
    [InlineData(AudioRolloffMode.Custom, 1f, 16f, 20f, 0f)]
    public void Positional_sound_fades_with_distance_from_the_listener(AudioRolloffMode mode, float min, float max, float distance, float expected)
    {
        new GameObject("ears").AddComponent<AudioListener>();
        var s = Source(2f);
        s.rolloffMode = mode;
        s.minDistance = min;
        s.maxDistance = max;
        s.volume = 0.8f;
        s.transform.position = new Vector3(0, 0, distance);
        s.spatialBlend = 1f;
        Assert.Equal(0.8f * expected, s.EffectiveVolume(), 4);
        s.spatialBlend = 0.5f;
        // Half blend averages the flat level 1 with the faded one: for 0.25 that is 0.8 * 1.25 / 2
        // = 0.5.
        Assert.Equal(0.8f * (1f + expected) / 2f, s.EffectiveVolume(), 4);
        s.spatialBlend = 0f;
        Assert.Equal(0.8f, s.EffectiveVolume(), 4);
        s.mute = true;
        Assert.Equal(0f, s.EffectiveVolume());
    }

    [Fact]
    public void Positional_sound_pans_towards_the_side_it_is_on_unless_spread_wide()
    {
        new GameObject("ears").AddComponent<AudioListener>();
        var s = Source(2f);
        s.spatialBlend = 1f;
        s.transform.position = new Vector3(3, 0, 0);
        Assert.Equal(1f, s.EffectivePan(), 4);
        s.transform.position = new Vector3(-3, 0, 0);
        Assert.Equal(-1f, s.EffectivePan(), 4);
        // The source is still fully to the left; the wide spread alone brings the pan back to the
        // centre.
        s.spread = 180f;
        Assert.Equal(0f, s.EffectivePan(), 4);
    }

    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Log = new();

        public IAudioVoice CreateVoice(AudioClip clip)
        {
            Log.Add("voice");
            // The voice writes to the backend's own list, so calls on both appear in one order.
            return new Voice(Log);
        }

        private sealed class Voice(List<string> log) : IAudioVoice
        {
            /// <summary>
            /// Invariant formatting keeps the decimal point the same under any culture, as the
            /// expected strings need.
            /// </summary>
            public void Play(float seconds) => log.Add(FormattableString.Invariant($"play {seconds:F2}"));
            public void Pause() => log.Add("pause");
            public void Resume() => log.Add("resume");
            public void Stop() => log.Add("stop");
            /// <summary>
            /// Left out of the log so that volume, pitch and pan updates cannot disturb the
            /// expected sequence.
            /// </summary>
            public void Set(float volume, float pitch, float pan) { }
            public void Dispose() => log.Add("dispose");
        }
    }

    [Fact]
    public void The_backend_is_told_to_start_pause_resume_restart_at_the_loop_and_let_go()
    {
        var backend = new RecordingBackend();
        AudioOutput.backend = backend;
        try
        {
            var s = Source(1f);
            s.loop = true;
            s.Play();
            Seconds(0.5f);
            s.Pause();
            s.UnPause();
            Seconds(0.6f);
            s.Stop();
            // 0.5 s + 0.6 s crosses the end of the 1 s clip once, so the voice is told to play
            // again from 0.02, one frame past the loop point. Stop disposes the voice without
            // calling its Stop first.
            Assert.Equal(new[] { "voice", "play 0.00", "pause", "resume", "play 0.02", "dispose" }, backend.Log);
        }
        finally { AudioOutput.backend = null!; }
        Assert.True(AudioOutput.isSilent);
    }
}
