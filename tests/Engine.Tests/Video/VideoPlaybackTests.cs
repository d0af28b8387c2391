/*
 * Drives VideoPlayback by stepping the fixture's clock and checks its timing, events, pictures and
 * errors. Player builds a component whose handlers write events with their playback time into
 * _log; a test then advances it with Frames and compares frame, time and log with worked values.
 * The step that prepares and starts a video adds no time, so n steps from a fresh start put it at
 * (n - 1) × 0.125 s.
 */
using Engine.UI;

namespace Engine.Tests.Video;

/// <summary>The video stand-in on the stepped clock: four frames at 4 frames a second, frames of 1/8 s.</summary>
public class VideoPlaybackTests : HostFixture
{
    /// <summary>
    /// Half of a clip frame's 0.25 s, and exact in binary, so summed steps and the division into a
    /// step count carry no rounding error.
    /// </summary>
    private const float Frame = 0.125f;
    private readonly List<string> _log = new();

    /// <summary>
    /// The clip lasts 4 / 4 = 1 s. Frame i is filled with red i × 60 (0, 60, 120, 180), so one
    /// pixel read back tells which frame was drawn.
    /// </summary>
    private static VideoSequence Clip()
    {
        var frames = new Texture2D[4];
        for (int i = 0; i < 4; i++)
        {
            frames[i] = new Texture2D(2, 2) { name = "f" + i };
            frames[i].SetPixels32(Enumerable.Repeat(new Color32((byte)(i * 60), 0, 0, 255), 4).ToArray());
            frames[i].Apply();
        }
        return new VideoSequence(frames, 4f);
    }

    private VideoPlayback Player(VideoSequence? clip, bool loop = false, bool playOnAwake = true)
    {
        var go = new GameObject("video");
        // Inactive until clip, flags and handlers are set, so that playOnAwake cannot act before
        // them and leave events out of the log.
        go.SetActive(false);
        var v = go.AddComponent<VideoPlayback>();
        v.clip = clip;
        v.isLooping = loop;
        v.playOnAwake = playOnAwake;
        v.prepareCompleted += p => _log.Add($"prepared@{p.time}");
        v.started += p => _log.Add($"started@{p.time}");
        v.loopPointReached += p => _log.Add($"loop@{p.time}");
        v.finished += p => _log.Add($"finished@{p.time}");
        v.errorReceived += (_, m) => _log.Add("error:" + m);
        go.SetActive(true);
        return v;
    }

    /// <summary>
    /// For example, 0.5 s is 4 steps with 3 counted: 0.375 / 0.25 gives frame 1. The last row
    /// passes the end at 1.125 s, yet its events carry the clip's length, 1.
    /// </summary>
    public static TheoryData<float, long, string> Timeline => new()
    {
        // seconds stepped, frame shown, events so far (prepared and started in the first frame, time runs from the next)
        { 0.125f, 0, "prepared@0,started@0" },
        { 0.25f, 0, "prepared@0,started@0" },
        { 0.5f, 1, "prepared@0,started@0" },
        { 1.0f, 3, "prepared@0,started@0" },
        { 1.25f, 3, "prepared@0,started@0,loop@1,finished@1" },
    };

    [Theory]
    [MemberData(nameof(Timeline))]
    public void A_video_prepares_starts_shows_its_frames_in_time_and_finishes(float seconds, long frame, string events)
    {
        var v = Player(Clip());
        Frames((int)(seconds / Frame), Frame);
        Assert.Equal(frame, v.frame);
        Assert.Equal(events, string.Join(",", _log));
    }

    [Fact]
    public void A_looping_video_goes_on_from_the_start_and_can_be_paused_sought_and_stopped()
    {
        var v = Player(Clip(), loop: true);
        Frames(10, Frame);   // prepared and started in the first frame, then 9 × 0.125 s: one loop and 0.125 s on
        Assert.Equal(0, v.frame);
        Assert.True(v.isPlaying);
        Assert.Contains("loop@1", _log);
        v.Pause();
        Frames(4, Frame);
        Assert.Equal(0.125, v.time, 6);
        v.time = 0.5;
        // A seek shows without a step: 0.5 / 0.25 is frame 2.
        Assert.Equal(2, v.frame);
        v.Play();
        Frames(1, Frame);
        // Resuming after a pause counts its first step, unlike a fresh start.
        Assert.Equal(0.625, v.time, 6);
        v.Stop();
        Assert.False(v.isPrepared || v.isPlaying);
        Assert.Equal(0, v.time);
        Assert.DoesNotContain(_log, e => e.StartsWith("finished"));
    }

    [Fact]
    public void The_pictures_go_to_the_image_and_the_render_texture()
    {
        var clip = Clip();
        var v = Player(clip, playOnAwake: false);
        var image = new GameObject("screen", typeof(RectTransform)).AddComponent<RawImage>();
        v.targetImage = image;
        v.targetTexture = new RenderTexture(2, 2);
        v.Play();
        Frames(1, Frame);
        Frames(2, Frame);
        // Three steps with two counted make 0.25 s, where frame 1 begins.
        Assert.Same(clip.FrameAt(1), image.texture);
        Assert.Same(clip.FrameAt(1), v.texture);
        var read = new Texture2D(2, 2);
        RenderTexture.active = v.targetTexture;
        read.ReadPixels(new Rect(0, 0, 2, 2), 0, 0);
        RenderTexture.active = null;
        Assert.Equal(new Color32(60, 0, 0, 255), (Color32)read.GetPixel(0, 0));
    }

    [Fact]
    public void A_placeholder_keeps_the_time_and_events_of_its_length()
    {
        var v = Player(VideoSequence.Placeholder(0.5f), playOnAwake: true);
        Frames(6, Frame);
        Assert.Equal(["prepared@0", "started@0", "loop@0.5", "finished@0.5"], _log);
        Assert.NotNull(v.texture);
    }

    [Fact]
    public void Playing_without_a_clip_or_with_its_frames_gone_is_reported()
    {
        var v = Player(null, playOnAwake: false);
        var errors = LogCapture.Errors(() => v.Play());
        Assert.Single(errors);
        Assert.Equal(["error:no video to play (clip is empty)"], _log);

        var clip = Clip();
        var w = Player(clip);
        Frames(2, Frame);
        // The next step reaches 0.25 s, where frame 1 is due, so losing frame 2 must stop playback
        // before its turn.
        EngineObject.DestroyImmediate(clip.FrameAt(2));
        // Both players write to this list, so v's error and w's start events are cleared before
        // the exact comparison.
        _log.Clear();
        LogCapture.Errors(() => Frames(1, Frame));
        Assert.Equal(["error:the video's frames were destroyed"], _log);
        Assert.False(w.isPlaying);
    }
}
