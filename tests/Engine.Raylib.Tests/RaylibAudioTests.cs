/*
 * Checks how long the audio backend keeps a clip's samples loaded. Two voices share one loaded
 * copy, which outlives the destroyed clip until the last voice is disposed. Without a sound device
 * the test only confirms the silent output and returns.
 */
using Engine.Backend;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class RaylibAudioTests
{
    public RaylibAudioTests(WindowFixture w) => _ = w;

    [WindowFact]
    public void A_clip_s_samples_stay_loaded_while_any_voice_plays_them_and_go_once_it_is_destroyed()
    {
        var clip = AudioClip.Create("tone", 44100, 2, 44100, false);
        var samples = new float[44100 * 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.05f) * 0.2f;
        clip.SetData(samples, 0);

        using var audio = RaylibAudio.Open(out _);
        if (audio is null)
        {
            // No sound card (the usual case under CI): the window keeps the silent backend, timing stays the engine's.
            Assert.True(AudioOutput.isSilent);
            return;
        }
        var first = audio.CreateVoice(clip)!;
        var second = audio.CreateVoice(clip)!;
        Assert.Equal(1, audio.LoadedClips);
        first.Set(0.5f, 1.5f, -0.5f);
        first.Play(0f);
        second.Play(0.5f);
        first.Pause();
        first.Resume();
        second.Stop();
        EngineObject.DestroyImmediate(clip);
        first.Dispose();
        // The clip is destroyed and one voice disposed, but `second` still holds the samples, so
        // the count stays 1.
        Assert.Equal(1, audio.LoadedClips);
        second.Dispose();
        Assert.Equal(0, audio.LoadedClips);
        // A clip of zero samples has nothing to play, so it gets no voice.
        Assert.Null(audio.CreateVoice(AudioClip.Create("empty", 0, 1, 44100, false)));
    }
}
