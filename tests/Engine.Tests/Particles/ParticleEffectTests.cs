/*
 * Checks how particle effects emit, age, move and respond to playback calls. Each test builds its
 * effects through the Effect helper, steps frames of 0.02 s or calls Simulate, and then reads the
 * live particles or the playback state. A fixed seed and a still point emitter make the outcome
 * predictable, so counts can be worked out as rate times time. The count rules are rows of one
 * table that feed a single theory.
 */
namespace Engine.Tests.Particles;

public class ParticleEffectTests : HostFixture
{
    /// <summary>
    /// Adds the component while the object is inactive, so that it does not start before its
    /// settings are complete. The set-up runs after the defaults and can override them. Activating
    /// the object then starts the effect, unless playOnAwake was turned off.
    /// </summary>
    private static ParticleEffect Effect(Action<ParticleEffect> setUp, string name = "effect")
    {
        var go = new GameObject(name) { };
        go.SetActive(false);
        var e = go.AddComponent<ParticleEffect>();
        e.randomSeed = 7;
        e.shape = EmitShape.Point;
        e.startSpeed = 0f;
        setUp(e);
        go.SetActive(true);
        return e;
    }

    /// <summary>
    /// Examples of the sums: at 10 per second with a lifetime of 0.95 s, particles aged 0 to 0.9 s
    /// are alive, which makes 10. Three cycles of 30 start at 0, 0.5 and 1 s, so 1.2 s gives 90. A
    /// burst at 0.25 s in a one-second loop fires at 0.25 and 1.25 s, so 2.1 s gives 10. Double
    /// speed turns 0.5 s into one second of emission, again 10.
    /// </summary>
    public static TheoryData<string, Action<ParticleEffect>, float, float, int> Counts => new()
    {
        // name, set-up, timeScale, seconds (frames of 0.02 s), live particles afterwards
        { "the rate emits one particle per tenth of a second", e => { e.rateOverTime = 10; e.startLifetime = 5; }, 1f, 0.5f, 5 },
        { "lifetime caps the count at rate × lifetime", e => { e.rateOverTime = 10; e.startLifetime = 0.95f; }, 1f, 2f, 10 },
        { "a cycle that does not loop stops emitting at its end", e => { e.rateOverTime = 10; e.startLifetime = 5; e.loop = false; e.duration = 1; }, 1f, 3f, 10 },
        { "and its particles die out", e => { e.rateOverTime = 10; e.startLifetime = 0.5f; e.loop = false; e.duration = 1; }, 1f, 3f, 0 },
        { "a burst emits all at once", e => { e.rateOverTime = 0; e.bursts = [new ParticleBurst(0, 30)]; }, 1f, 0.02f, 30 },
        { "a burst repeats its cycles", e => { e.rateOverTime = 0; e.bursts = [new ParticleBurst(0, 30, cycles: 3, interval: 0.5f)]; }, 1f, 1.2f, 90 },
        { "a burst comes again every loop", e => { e.rateOverTime = 0; e.duration = 1; e.bursts = [new ParticleBurst(0.25f, 5)]; }, 1f, 2.1f, 10 },
        { "a start delay holds the first particles back", e => { e.rateOverTime = 10; e.startDelay = 0.5f; }, 1f, 0.4f, 0 },
        { "after the delay the rate runs", e => { e.rateOverTime = 10; e.startDelay = 0.5f; }, 1f, 1f, 5 },
        { "emission off makes nothing", e => { e.rateOverTime = 10; e.emissionEnabled = false; }, 1f, 1f, 0 },
        { "the particle cap holds", e => { e.rateOverTime = 100; e.maxParticles = 7; }, 1f, 1f, 7 },
        { "simulation speed runs the effect faster", e => { e.rateOverTime = 10; e.simulationSpeed = 2; }, 1f, 0.5f, 10 },
        { "stopped game time stops the effect", e => e.rateOverTime = 10, 0f, 1f, 0 },
        { "unless it runs on unscaled time", e => { e.rateOverTime = 10; e.useUnscaledTime = true; }, 0f, 1f, 10 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Particle_counts_follow_the_emission_rule(string name, Action<ParticleEffect> setUp, float timeScale, float seconds, int expected)
    {
        var e = Effect(setUp);
        Time.timeScale = timeScale;
        // Rounded because the float division can land just below a whole number, and a bare cast
        // would then lose a frame.
        Frames((int)MathF.Round(seconds / 0.02f), 0.02f);
        Time.timeScale = 1f;
        Assert.True(expected == e.particleCount, $"{name}: {e.particleCount} particles, expected {expected}");
    }

    [Fact]
    public void A_non_looping_effect_stops_playing_once_its_particles_are_gone()
    {
        var e = Effect(e => { e.loop = false; e.duration = 0.5f; e.startLifetime = 0.3f; });
        Assert.True(e.isPlaying);
        // 0.6 s: emission ended at 0.5 s, but the youngest particles live 0.3 s longer. The next
        // 20 frames reach 1 s, by which time they have died.
        Frames(30, 0.02f);
        Assert.True(e.isPlaying);
        Assert.False(e.isEmitting);
        Frames(20, 0.02f);
        Assert.False(e.isPlaying);
        Assert.True(e.isStopped);
        Assert.False(e.IsAlive());
    }

    [Fact]
    public void Particles_start_within_their_ranges_and_move_with_speed_and_gravity()
    {
        static void SetUp(ParticleEffect e)
        {
            e.rateOverTime = 0;
            e.bursts = [new ParticleBurst(0, 200)];
            e.startLifetime = new FloatRange(4, 6);
            e.startSize = new FloatRange(0.5f, 2);
            e.startColor = new ColorRange(Color.red, Color.blue);
            e.startSpeed = 3;
            e.gravityModifier = 1;
        }
        var e = Effect(SetUp);
        Frames(1, 0.02f);
        // A copy of the first frame's particles, kept for the comparison at the end of the test.
        var ps = e.Particles.ToArray();
        Assert.Equal(200, ps.Length);
        Assert.All(ps, p => Assert.InRange(p.lifetime, 4f, 6f));
        Assert.All(ps, p => Assert.InRange(p.startSize, 0.5f, 2f));
        // Red and blue both have no green, so no mix of them may have any.
        Assert.All(ps, p => Assert.Equal(0f, p.startColor.g));
        // Together with the next check this shows that the sizes spread over the range and do not
        // bunch at one end.
        Assert.Contains(ps, p => p.startSize < 1f);
        Assert.Contains(ps, p => p.startSize > 1.5f);

        // With the first frame this makes 50 frames, or one second, so a speed of 3 along z gives
        // z = 3.
        Frames(49, 0.02f);
        var p0 = e.Particles[0];
        Assert.Equal(3f, p0.position.z, 2);
        // Falling for a second: about g/2.
        Assert.InRange(-p0.position.y, 4.7f, 5.2f);

        // The same seed plays the same particles.
        e.Simulate(0.02f);
        // Compares the number of particles, their order and the lifetime of each.
        Assert.Equal(ps.Select(p => p.lifetime), e.Particles.ToArray().Select(p => p.lifetime));
    }

    [Fact]
    public void Local_particles_move_with_their_object_and_world_particles_stay_behind()
    {
        var local = Effect(e => { e.rateOverTime = 0; e.bursts = [new ParticleBurst(0, 1)]; });
        var world = Effect(e => { e.rateOverTime = 0; e.bursts = [new ParticleBurst(0, 1)]; e.simulationSpace = ParticleSpace.World; });
        // Both particles are born at the origin before the objects move. With a start speed of
        // zero, a later shift can come just from the object.
        Frames(1, 0.02f);
        local.transform.position = new Vector3(5, 0, 0);
        world.transform.position = new Vector3(5, 0, 0);
        Frames(1, 0.02f);
        Assert.True(local.transform.TransformPoint(local.Particles[0].position) == new Vector3(5, 0, 0));
        Assert.True(world.Particles[0].position == Vector3.zero);
    }

    [Fact]
    public void Play_stop_pause_and_clear_reach_the_child_effects()
    {
        var parent = Effect(e => { e.rateOverTime = 50; e.startLifetime = 0.5f; e.playOnAwake = false; }, "parent");
        var child = Effect(e => { e.rateOverTime = 50; e.startLifetime = 0.5f; e.playOnAwake = false; }, "child");
        child.transform.SetParent(parent.transform, false);
        Frames(5, 0.02f);
        Assert.True(parent.isStopped && child.isStopped);

        parent.Play();
        // At 50 per second one particle appears per frame, so 10 frames give 10. None has reached
        // its lifetime of 0.5 s yet.
        Frames(10, 0.02f);
        Assert.True(child.isPlaying);
        Assert.Equal(10, child.particleCount);

        parent.Pause();
        Frames(10, 0.02f);
        Assert.True(child.isPaused);
        Assert.Equal(10, child.particleCount);
        Assert.Equal(0.2f, child.time, 3);

        // Leaves the pause first. Stop then ends emission while the existing particles go on
        // ageing.
        parent.Play();
        parent.Stop();
        Assert.False(child.isEmitting);
        Frames(5, 0.02f);
        Assert.True(child.particleCount > 0, "stopped particles live out their lives");
        // Brings the time since the stop to 30 frames, or 0.6 s, which is more than the 0.5 s
        // lifetime.
        Frames(25, 0.02f);
        Assert.Equal(0, child.particleCount);

        parent.Play(withChildren: false);
        Frames(10, 0.02f);
        Assert.Equal(10, parent.particleCount);
        Assert.Equal(0, child.particleCount);
        parent.Clear();
        Assert.Equal(0, parent.particleCount);
        parent.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        // One more frame would show a new particle if the effect were still emitting.
        Frames(1, 0.02f);
        Assert.Equal(0, parent.particleCount);
    }

    [Fact]
    public void Deactivating_and_reactivating_restarts_an_effect_that_plays_on_awake()
    {
        var e = Effect(e => { e.rateOverTime = 10; e.startLifetime = 5; });
        Frames(50, 0.02f);
        Assert.Equal(10, e.particleCount);
        e.gameObject.SetActive(false);
        e.gameObject.SetActive(true);
        // No frame has run since the reactivation, so the count and the time were reset by the
        // switch itself.
        Assert.Equal(0, e.particleCount);
        Assert.Equal(0f, e.time);
        Assert.True(e.isPlaying);
    }

    [Fact]
    public void Colour_size_and_sheet_frame_follow_a_particles_age()
    {
        var e = Effect(e =>
        {
            e.rateOverTime = 0;
            e.bursts = [new ParticleBurst(0, 1)];
            e.startLifetime = 1;
            e.startColor = new Color(1, 0.5f, 0, 1);
            e.colorOverLifetime = true;
            e.endColor = new Color(1, 1, 1, 0);
            e.endSizeMultiplier = 3;
            e.sheetColumns = 2;
            e.sheetRows = 2;
        });
        // Takes the particle to half of its one-second lifetime and leaves the effect paused.
        e.Simulate(0.5f);
        Assert.True(e.isPaused);
        var p = e.Particles[0];
        Assert.Equal(0.5f, p.normalizedAge, 2);
        // The end colour acts as a multiplier that starts at white: halfway it is (1, 1, 1, 0.5),
        // which times the start colour gives this. A blend from start to end colour would give a
        // green of 0.75.
        Assert.Equal(new Color(1, 0.5f, 0, 0.5f), e.ColorOf(p));
        Assert.Equal(2f, e.SizeOf(p), 2);
        // The 2 by 2 sheet has four frames, and half of the lifetime times four is index 2.
        Assert.Equal(2, e.FrameOf(p));
    }
}
