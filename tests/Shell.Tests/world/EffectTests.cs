/*
 * Runs the animator handler, sound events, particle effects, mounts, frame animations, video and
 * timed components against real frames of a test host. xUnit makes a new instance for each test
 * case, so the constructor builds a fresh loader and SoundManager, and Dispose tears the loader
 * fixture down. A test builds its objects, sets its callbacks, lets time pass through Seconds and
 * then compares what was recorded. Time moves only when the host is stepped, so the margins in the
 * checks are counted in frames and not in real time.
 */
using CS;
using Engine;
using Qx.Ani;
using Shell.Tests.Loader;

namespace Shell.Tests.world;

/// <summary>The animator handler and the effect components on the stepped clock, with the loader and a sound manager running.</summary>
public sealed class EffectTests : IDisposable
{
    private readonly LoaderFixture _f = new();

    public EffectTests()
    {
        _f.Build();
        var sound = new GameObject("SoundManager");
        // The child is attached before SoundManager is added, so a component that looks for it
        // while starting up finds it.
        new GameObject("MusicSource").transform.SetParent(sound.transform, false);
        sound.AddComponent<SoundManager>();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Steps whole frames until s seconds have passed. The bound lies half a frame early so that
    /// rounding in the summed t can neither add nor drop a frame: 0.5 s at 0.05 gives 10 steps.
    /// </summary>
    private void Seconds(float s, float dt = 0.05f)
    {
        for (float t = 0; t < s - dt / 2; t += dt) _f.Host.Step(1, dt);
    }

    /// <summary>A model whose controller has a one-second "Jump" that plays once and a looping "Idle".</summary>
    private static (GameObject Model, HAnimatorHandler Handler) Model(bool withAnimator = true)
    {
        var go = GameObject.CreateTemplate("Model");
        if (withAnimator)
        {
            var c = new AnimController("moves");
            var layer = c.AddLayer("Base");
            var jump = new AnimClip("jump") { length = 1f, wrapMode = WrapMode.Once };
            var idle = new AnimClip("idle") { length = 1f, wrapMode = WrapMode.Loop };
            c.AddState(layer, "Idle", idle);
            c.AddState(layer, "Jump", jump);
            layer.defaultState = "Idle";
            go.AddComponent<StateAnimator>().controller = c;
        }
        go.AddComponent<HAnimatorHandler>();
        // The handler that is returned belongs to the instance, not to the template, so tests must
        // work on the returned pair.
        var model = EngineObject.Instantiate(go);
        return (model, model.GetComponent<HAnimatorHandler>()!);
    }

    /// <summary>
    /// Timeline: 0.5 s of the one-second clip plays, then 3 s pass while paused. The speed set
    /// during the pause must not wake the animation, but it must be kept. The remaining 0.5 s at
    /// speed 2 takes 0.25 s, which fits into the 0.35 s after RecoverPlay; at speed 1 the clip
    /// would only have reached 0.85 s.
    /// </summary>
    [Fact]
    public void The_finish_callback_comes_once_when_a_state_ends_and_pausing_delays_it()
    {
        var (_, h) = Model();
        var finished = new List<string>();
        h.SetFinishCallback(finished.Add);
        h.Play("Jump", 0, 0f);
        Seconds(0.5f);
        h.PausePlay();
        Seconds(2f);
        Assert.Empty(finished);
        h.SetSpeed(2f);
        Seconds(1f);
        Assert.Empty(finished);
        h.RecoverPlay();
        Seconds(0.35f);
        Assert.Equal(["Jump"], finished);
        // A further second shows that the ended state does not report itself again.
        Seconds(1f);
        Assert.Single(finished);
    }

    /// <summary>
    /// Events are added by clip name ("jump") while Play takes the state name ("Jump"); the
    /// callback hears the clip name. The same clip, time and text given twice leaves one event, so
    /// one pass of the clip makes one call.
    /// </summary>
    [Fact]
    public void An_event_added_twice_is_added_once_and_reaches_the_scripts_callback()
    {
        var (_, h) = Model();
        h.AddEventCallback("jump", 0.5f, "land");
        h.AddEventCallback("jump", 0.5f, "land");
        Assert.Single(h.mController!.GetClip("jump")!.events);
        var seen = new List<string>();
        h.SetEventCallback((clip, text, time) => seen.Add($"{clip}:{text}@{time}"));
        h.Play("Jump", 0, 0f);
        Seconds(1f);
        Assert.Equal(["jump:land@0.5"], seen);
    }

    /// <summary>
    /// The text is split at "|" into sound name, loop flag, interval and count. Fields that are not
    /// numbers become 0 without a report, as "x" and "y" show. With the name alone the sound is
    /// reported but still set up, with a count of 1. The "Sound/" folder is put in front of the
    /// name.
    /// </summary>
    [Theory]
    [InlineData("step|1|0.5|3", true, 0.5f, 3, false)]
    [InlineData("step|0|x|y", false, 0f, 0, false)]
    [InlineData("step", false, 0f, 1, true)]
    public void Sound_events_play_positional_sounds_and_a_short_text_is_reported_and_plays_once(string text, bool loop, float interval, int count, bool reported)
    {
        var (model, h) = Model();
        h.PlaySound(new ClipEvent(0.25f, "PlaySound", text));
        var sound = model.GetComponent<SoundElement3D>()!;
        Assert.Equal(("Sound/step", loop, interval, count), (sound.soundName, sound.loop, sound.interval, sound.count));
        Assert.Equal(reported, _f.Host.Lines().Any(l => l.Contains("播放声音配置错误，请检查！")));
        // The handler takes its sound component with it. The step lets the destruction take effect
        // before the model is looked at.
        EngineObject.Destroy(h);
        _f.Host.Step();
        Assert.Null(model.GetComponent<SoundElement3D>());
    }

    /// <summary>
    /// Without an animator the handler stays usable: it reports the lack once on start-up and again
    /// on Play, and IsPlay answers false instead of throwing.
    /// </summary>
    [Fact]
    public void A_model_without_animator_is_reported_and_gets_no_overrides()
    {
        var (_, h) = Model(withAnimator: false);
        Assert.Null(h.mController);
        Assert.Contains(_f.Host.Lines(), l => l.Contains("在模型上未找到动画控制器！"));
        h.Play("Jump", 0, 0f);
        Assert.Contains(_f.Host.Lines(), l => l.Contains("在模型上找不到动画控制器，请检查！"));
        Assert.False(h.IsPlay("Jump"));
    }

    /// <summary>
    /// Of several emitters that do not loop, the longest run counts. The answer 3 is B's lifetime;
    /// A's delay, duration and lifetime added up would give 3.5, so the three are not simply
    /// summed. One looping emitter makes the whole effect endless, which is written as -1.
    /// </summary>
    [Fact]
    public void The_effect_length_is_endless_with_a_looping_emitter_else_the_longest_run()
    {
        var fx = new GameObject("Fx").AddComponent<EffectController>();
        var a = Child(fx.gameObject, "A").AddComponent<ParticleEffect>();
        a.loop = false;
        a.startDelay = 0.5f;
        a.duration = 2f;
        a.startLifetime = 1f;
        var b = Child(fx.gameObject, "B").AddComponent<ParticleEffect>();
        b.loop = false;
        b.rateOverTime = 0f;
        b.startLifetime = 3f;
        Assert.Equal(3f, fx.ParticleSystemLength());
        var endless = new GameObject("Endless").AddComponent<EffectController>();
        Child(endless.gameObject, "L").AddComponent<ParticleEffect>().loop = true;
        Assert.Equal(-1f, endless.ParticleSystemLength());
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// The child is hidden as soon as the mount is instantiated. At 1.1 s the delay of 1 s is over
    /// and the child shows; the callback needs delay plus duration, 1 + 2 = 3 s, so it is absent at
    /// 1.1 s and present at 3.1 s.
    /// </summary>
    [Fact]
    public void A_mount_shows_its_children_after_its_delay_and_calls_back_after_delay_and_duration()
    {
        var holder = GameObject.CreateTemplate("Mount");
        var m = holder.AddComponent<ParticleSystemMount>();
        m.delay = 1f;
        m.duration = 2f;
        var spark = GameObject.CreateTemplate("Spark");
        spark.transform.SetParent(holder.transform, false);
        var mount = EngineObject.Instantiate(holder).GetComponent<ParticleSystemMount>()!;
        int calls = 0;
        mount.SetFinishCallback(() => calls++);
        // Taken from the instance, since the template's own child is a different object.
        var child = mount.transform.GetChild(0).gameObject;
        Assert.False(child.activeSelf);
        Seconds(1.1f);
        Assert.True(child.activeSelf);
        Assert.Equal(0, calls);
        Seconds(2f);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Frame names are PreName plus a number counted from 1. Four frames of 0.1 s take 0.4 s, while
    /// the loop runs 12 × 0.05 = 0.6 s, so the last frame must hold for the rest: a wrap back to
    /// "boom1" would add a fifth entry.
    /// </summary>
    [Fact]
    public void A_frame_animation_shows_its_frames_one_by_one()
    {
        var atlas = new SpriteAtlas("fx", Enumerable.Range(1, 4).Select(i =>
        {
            var s = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), Vector2.zero);
            s.name = "boom" + i;
            return s;
        }));
        var go = new GameObject("Boom");
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<AtlasImage>();
        image.spriteAtlas = atlas;
        var fx = go.AddComponent<SpecialEffectsControl>();
        fx.sprite = image;
        fx.PreName = "boom";
        fx.count = 4;
        fx.pertime = 0.1f;
        fx.staylastframe = true;
        fx.activeSE = true;
        var shown = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            _f.Host.Step(1, 0.05f);
            // Records a name only when it changes, since a frame stays up for about two steps.
            if (shown.Count == 0 || shown[^1] != image.spriteName) shown.Add(image.spriteName);
        }
        Assert.Equal(["boom1", "boom2", "boom3", "boom4"], shown);
    }

    /// <summary>
    /// The script's function is handed over as the finish callback and receives the state name. 1.2
    /// s covers the one-second clip with a few frames to spare.
    /// </summary>
    [Fact]
    public void Scripts_play_a_state_and_hear_it_finish()
    {
        var (model, _) = Model();
        using var lua = script.ScriptFixture.ScriptState();
        lua["model"] = model;
        lua.DoString("""
            local h = model:GetComponent(typeof(Qx.Ani.HAnimatorHandler))
            h:SetFinishCallback(function(name) done = name end)
            h:Play("Jump", 0, 0)
            """, "anim");
        Seconds(1.2f);
        Assert.Equal("Jump", lua["done"]);
    }

    /// <summary>
    /// With a clip of 0.5 s and a spacing of 0.2 s there is room for reports at 0.2 and 0.4; the
    /// next would fall at 0.6, after the end.
    /// </summary>
    [Fact]
    public void The_video_bridge_reports_its_first_frame_the_time_every_step_and_the_end()
    {
        var go = GameObject.CreateTemplate("Video");
        var video = go.AddComponent<VideoPlayback>();
        video.clip = VideoSequence.Placeholder(0.5f, 4, 4, 10);
        // Playing starts by hand, so the callbacks are in place before the first frame is ready.
        video.playOnAwake = false;
        go.AddComponent<StartAnimMediaPlayer>().spaceTime = 0.2f;
        var player = EngineObject.Instantiate(go).GetComponent<StartAnimMediaPlayer>()!;
        var heard = new List<string>();
        player.firstFrameReadyCallback = () => heard.Add("ready");
        // One decimal is enough to tell the reports apart and tolerates a time slightly off 0.2 or
        // 0.4.
        player.anySecondCallback = t => heard.Add($"t{t:0.0}");
        player.finishCallback = () => heard.Add("end");
        player.videoPlayer!.Play();
        Seconds(1f);
        Assert.Equal(["ready", "t0.2", "t0.4", "end"], heard);
    }

    /// <summary>
    /// The restart comes at 0.5 s. At 1.1 s the child must show, at 1.9 s the object must still
    /// live and at 2.1 s it must be gone. Had the restart set the clocks back, the child would come
    /// only at 1.5 s and the end at 2.5 s.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Timed_destruction_and_delayed_children_keep_their_time_when_the_effect_restarts(bool restarted)
    {
        var go = new GameObject("Effect");
        var effect = go.AddComponent<EffectController>();
        var child = new GameObject("Spark");
        child.transform.SetParent(go.transform, false);
        child.SetActive(false);
        go.AddComponent<DelayShowChild>().DelayTime = 1f;
        go.AddComponent<DestroyThisTimed>().time = 2f;
        Seconds(0.5f);
        // Restarting an effect switches its object off and on, which ends the routines on it.
        if (restarted) effect.Play();
        Seconds(0.6f);
        Assert.True(child.activeSelf);
        Seconds(0.8f);
        // The variable is not reassigned, so this comparison turns true through the engine
        // object's own == operator once the object is destroyed.
        Assert.False(go == null);
        Seconds(0.2f);
        Assert.True(go == null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_jumping_decoration_switched_off_and_on_starts_its_cycle_again(bool toggled)
    {
        var go = new GameObject("Decoration");
        var child = new GameObject("Frog");
        child.transform.SetParent(go.transform, false);
        var jumper = go.AddComponent<DelayActive>();
        Seconds(0.5f);
        if (toggled)
        {
            go.SetActive(false);
            go.SetActive(true);
        }
        // The first jump comes within 1 s of waiting plus 1–2 s at random.
        bool shown = false;
        // 80 polls of one 0.05 s frame make 4 s, more than the longest first wait of 1 + 2 = 3 s.
        // The child is looked at after each frame, and the loop stops at the first jump.
        for (int i = 0; i < 80 && !shown; i++)
        {
            Seconds(0.05f);
            shown = child.activeSelf;
        }
        Assert.True(shown, "the decoration never jumped");
        Assert.False(jumper._hasReach);
    }
}
