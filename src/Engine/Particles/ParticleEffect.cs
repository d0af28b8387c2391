namespace Engine;

/// <summary>
/// A particle system simulated on the CPU. Once played it waits <see cref="startDelay"/>, then runs cycles of
/// <see cref="duration"/> seconds (one, or for ever with <see cref="loop"/>) in which it emits
/// <see cref="rateOverTime"/> particles a second plus its <see cref="bursts"/>, from its <see cref="shape"/>. Each
/// particle starts with a lifetime, speed, size, rotation and colour picked from their ranges, falls with
/// <see cref="gravityModifier"/> × <see cref="Gravity"/>, fades towards <see cref="endColor"/> and grows by
/// <see cref="endSizeMultiplier"/> over its life, and dies when its lifetime is up. Time runs at
/// <see cref="simulationSpeed"/> × the frame's scaled (or, with <see cref="useUnscaledTime"/>, unscaled) time.
/// Particles are kept in the object's space (moving with it) or in the world (<see cref="simulationSpace"/>).
/// Play, stop, pause and clear reach the effects on child objects too, unless told not to. Drawn by a
/// <see cref="ParticleEffectRenderer"/> on the same object.
/// </summary>
public sealed class ParticleEffect : GameBehaviour
{
    /// <summary>The pull every effect's <see cref="gravityModifier"/> scales, in world units per second².</summary>
    public static Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    // ---- main --------------------------------------------------------------------------------------------------
    public float duration = 5f;
    public bool loop = true;
    public FloatRange startDelay;
    public FloatRange startLifetime = 5f;
    public FloatRange startSpeed = 5f;
    public FloatRange startSize = 1f;
    /// <summary>Degrees.</summary>
    public FloatRange startRotation;
    /// <summary>Degrees per second.</summary>
    public FloatRange angularVelocity;
    public ColorRange startColor = Color.white;
    public float gravityModifier;
    public float simulationSpeed = 1f;
    public bool useUnscaledTime;
    public ParticleSpace simulationSpace = ParticleSpace.Local;
    public bool playOnAwake = true;
    public int maxParticles = 1000;
    /// <summary>The seed of the random picks; 0 picks a new seed at every play.</summary>
    public uint randomSeed;

    // ---- emission ----------------------------------------------------------------------------------------------
    public bool emissionEnabled = true;
    public FloatRange rateOverTime = 10f;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();

    // ---- shape -------------------------------------------------------------------------------------------------
    public EmitShape shape = EmitShape.Cone;
    public float shapeRadius = 1f;
    /// <summary>Degrees from the cone's axis.</summary>
    public float shapeAngle = 25f;
    public Vector3 shapeBoxSize = Vector3.one;

    // ---- over the particle's life ------------------------------------------------------------------------------
    /// <summary>Multiply the start colour by white at birth, by <see cref="endColor"/> at death.</summary>
    public bool colorOverLifetime;
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>The size at death as a multiple of the start size (linear in between).</summary>
    public float endSizeMultiplier = 1f;

    // ---- texture sheet -----------------------------------------------------------------------------------------
    /// <summary>The renderer's texture as a grid of frames, numbered from the top left, row by row.</summary>
    public int sheetColumns = 1;
    public int sheetRows = 1;
    /// <summary>How many times a particle plays through the frames in its life (0: it keeps its start frame).</summary>
    public float sheetCycles = 1f;
    public FloatRange sheetStartFrame;

    [NonSerialized] private Particle[] _particles = Array.Empty<Particle>();
    [NonSerialized] private int _count;
    [NonSerialized] private bool _playing, _paused;
    [NonSerialized] private float _playTime, _delay;
    [NonSerialized] private double _rateDebt;
    [NonSerialized] private ParticleRandom _random = new(1);
    [NonSerialized] private Bounds _bounds;

    // ---- state -------------------------------------------------------------------------------------------------

    /// <summary>Playing from Play until Stop, or until a cycle that does not loop ended and its particles died.</summary>
    public bool isPlaying => _playing && !_paused;
    public bool isPaused => _paused;
    public bool isStopped => !_playing && !_paused;
    /// <summary>Making new particles now (playing, past the delay, inside a cycle, emission on).</summary>
    public bool isEmitting => isPlaying && emissionEnabled && InCycle(_playTime);
    public int particleCount => _count;

    /// <summary>Seconds into the current cycle (0 during the delay).</summary>
    public float time
    {
        get
        {
            float c = _playTime - _delay;
            if (c <= 0f || duration <= 0f) return 0f;
            return loop ? c % duration : Math.Min(c, duration);
        }
        set => _playTime = _delay + Math.Max(0f, value);
    }

    /// <summary>The live particles, for drawing; valid until the effect next changes (backends: <c>Engine.Backend.ParticleViews</c>).</summary>
    internal ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Copies the live particles into <paramref name="into"/> and returns how many were copied.</summary>
    public int GetParticles(Particle[] into)
    {
        int n = Math.Min(into.Length, _count);
        Array.Copy(_particles, into, n);
        return n;
    }

    /// <summary>Whether it or (with <paramref name="withChildren"/>) an effect below it is playing or still has particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        foreach (var e in Family(withChildren))
            if (e._playing || e._count > 0) return true;
        return false;
    }

    // ---- control -----------------------------------------------------------------------------------------------

    /// <summary>Starts (after a stop: from the beginning) or resumes after a pause.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var e in Family(withChildren)) e.PlayOne();
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior stopBehavior = ParticleStopBehavior.StopEmitting)
    {
        foreach (var e in Family(withChildren))
        {
            e._playing = false;
            e._paused = false;
            if (stopBehavior == ParticleStopBehavior.StopEmittingAndClear) e._count = 0;
        }
    }

    /// <summary>Freezes the effect and its particles where they are, until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var e in Family(withChildren))
            if (e._playing) e._paused = true;
    }

    /// <summary>Removes every particle (playback goes on).</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var e in Family(withChildren)) e._count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) EmitOne();
    }

    /// <summary>Runs the effect forward by <paramref name="seconds"/> (from the start with <paramref name="restart"/>) and
    /// leaves it paused there.</summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true)
    {
        foreach (var e in Family(withChildren))
        {
            if (restart)
            {
                e.Stop(false, ParticleStopBehavior.StopEmittingAndClear);
                e.PlayOne();
            }
            else if (!e._playing) e.PlayOne();
            e._paused = false;
            const float Step = 1f / 30f;
            for (float left = seconds; left > 0f; left -= Step) e.StepSeconds(Math.Min(Step, left));
            e._paused = true;
        }
    }

    protected override void OnEnable()
    {
        if (!playOnAwake) return;
        Stop(false, ParticleStopBehavior.StopEmittingAndClear);
        PlayOne();
    }

    protected override void OnDisable() => Stop(false, ParticleStopBehavior.StopEmittingAndClear);

    protected override void Update()
    {
        float dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (!_paused) StepSeconds(dt * simulationSpeed);
    }

    // ---- simulation ----------------------------------------------------------------------------------------------

    private void PlayOne()
    {
        if (_playing)
        {
            _paused = false;
            return;
        }
        _random = new ParticleRandom(randomSeed != 0 ? randomSeed : (uint)System.Random.Shared.Next(1, int.MaxValue));
        _playing = true;
        _paused = false;
        _playTime = 0f;
        _rateDebt = 0;
        _delay = Math.Max(0f, startDelay.Pick(ref _random));
    }

    private void StepSeconds(float dt)
    {
        if (dt <= 0f) return;
        Age(dt);
        if (!_playing) return;
        float from = _playTime, to = _playTime + dt;
        if (emissionEnabled) EmitBetween(from - _delay, to - _delay);
        _playTime = to;
        // A cycle that does not loop ends with its time; the effect stops once its particles are gone.
        if (!loop && to - _delay >= duration && _count == 0) _playing = false;
    }

    private void Age(float dt)
    {
        var gravity = Gravity * gravityModifier;
        if (simulationSpace == ParticleSpace.Local && IsBound && gravity.sqrMagnitude > 0f) gravity = transform.InverseTransformDirection(gravity);
        var fall = gravity * dt;
        var ps = _particles;
        bool first = true;
        Vector3 min = default, max = default;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref ps[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                ps[i--] = ps[--_count];
                continue;
            }
            p.velocity += fall;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            if (first) { min = max = p.position; first = false; }
            else { min = Vector3.Min(min, p.position); max = Vector3.Max(max, p.position); }
        }
        _bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>
    /// Emits what the rate and the bursts ask for in [from, to) of emission time (0 = end of the delay). Each particle
    /// is born at its own moment inside the frame and has already lived (and moved) for the rest of it.
    /// </summary>
    private void EmitBetween(float from, float to)
    {
        if (to <= 0f || duration <= 0f) return;
        from = Math.Max(0f, from);
        float activeEnd = loop ? to : Math.Min(to, duration);
        if (activeEnd <= from) return;
        float rate = Math.Max(0f, rateOverTime.Pick(ref _random));
        _rateDebt += rate * (double)(activeEnd - from);
        // Frame times are float sums (fifty steps of 0.02 make 0.9999999): a particle due within a hair is emitted now.
        int due = (int)Math.Floor(_rateDebt + 1e-4);
        _rateDebt = Math.Max(0, _rateDebt - due);
        for (int i = 0; i < due; i++)
        {
            // The last one was due (debt left) / rate ago, the ones before it 1 / rate apart.
            float age = (to - activeEnd) + (float)((_rateDebt + (due - 1 - i)) / rate);
            EmitOne(Math.Min(age, to - from));
        }
        if (bursts.Length == 0) return;
        int firstCycle = (int)MathF.Floor(from / duration), lastCycle = (int)MathF.Floor(activeEnd / duration);
        if (!loop) lastCycle = 0;
        for (int k = firstCycle; k <= lastCycle; k++)
        {
            float start = k * duration;
            foreach (var b in bursts) EmitBurst(b, from - start, activeEnd - start, to - start);
        }
    }

    private void EmitBurst(ParticleBurst b, float from, float to, float frameEnd)
    {
        int repeats = b.cycles <= 0 ? int.MaxValue : b.cycles;
        float interval = MathF.Max(b.interval, 1e-4f);
        for (int i = 0; i < repeats; i++)
        {
            float at = b.time + i * interval;
            if (at >= duration || at >= to) break;
            if (at < from) continue;
            if (b.probability < 1f && _random.NextFloat() >= b.probability) continue;
            int n = (int)MathF.Round(b.count.Pick(ref _random));
            for (int j = 0; j < n; j++) EmitOne(frameEnd - at);
        }
    }

    private void EmitOne(float age = 0f)
    {
        if (_count >= maxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(maxParticles, Math.Max(16, _count * 2)));
        ShapePoint(out var position, out var direction);
        var p = new Particle
        {
            lifetime = MathF.Max(1e-4f, startLifetime.Pick(ref _random)),
            startSize = startSize.Pick(ref _random),
            rotation = startRotation.Pick(ref _random),
            angularVelocity = angularVelocity.Pick(ref _random),
            startColor = startColor.Pick(ref _random),
            startFrame = sheetStartFrame.Pick(ref _random),
            randomValue = _random.NextFloat(),
        };
        float speed = startSpeed.Pick(ref _random);
        if (simulationSpace == ParticleSpace.World && IsBound)
        {
            p.position = transform.TransformPoint(position);
            p.velocity = transform.TransformDirection(direction) * speed;
        }
        else
        {
            p.position = position;
            p.velocity = direction * speed;
        }
        if (age >= p.lifetime) return;
        p.age = Math.Max(0f, age);
        p.position += p.velocity * p.age;
        p.rotation += p.angularVelocity * p.age;
        if (_count == 0) _bounds = new Bounds(p.position, Vector3.zero);
        else _bounds.Encapsulate(p.position);
        _particles[_count++] = p;
    }

    private void ShapePoint(out Vector3 position, out Vector3 direction)
    {
        switch (shape)
        {
            case EmitShape.Sphere:
            case EmitShape.Hemisphere:
            {
                var v = _random.InsideUnitSphere();
                if (shape == EmitShape.Hemisphere && v.z < 0f) v.z = -v.z;
                position = v * shapeRadius;
                direction = v.normalized;
                return;
            }
            case EmitShape.Cone:
            {
                float angle = _random.NextFloat() * 2f * MathF.PI;
                float r = MathF.Sqrt(_random.NextFloat());
                var across = new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0f);
                position = across * shapeRadius;
                float spread = MathF.Tan(Math.Clamp(shapeAngle, 0f, 89.9f) * Mathf.Deg2Rad);
                direction = new Vector3(across.x * spread, across.y * spread, 1f).normalized;
                return;
            }
            case EmitShape.Box:
                position = Vector3.Scale(new Vector3(_random.NextFloat() - 0.5f, _random.NextFloat() - 0.5f, _random.NextFloat() - 0.5f), shapeBoxSize);
                direction = Vector3.forward;
                return;
            case EmitShape.Circle:
            {
                float angle = _random.NextFloat() * 2f * MathF.PI;
                var out_ = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                position = out_ * (shapeRadius * MathF.Sqrt(_random.NextFloat()));
                direction = out_;
                return;
            }
            default:
                position = Vector3.zero;
                direction = Vector3.forward;
                return;
        }
    }

    private bool InCycle(float playTime)
    {
        float c = playTime - _delay;
        return c >= 0f && (loop || c < duration);
    }

    private IEnumerable<ParticleEffect> Family(bool withChildren)
    {
        if (!withChildren || !IsBound) return [this];
        return GetComponentsInChildren<ParticleEffect>(includeInactive: true);
    }

    // ---- what the particles look like now ---------------------------------------------------------------------

    /// <summary>The particle's size at its age.</summary>
    public float SizeOf(in Particle p) => p.startSize * (1f + (endSizeMultiplier - 1f) * p.normalizedAge);

    /// <summary>The particle's colour at its age.</summary>
    public Color ColorOf(in Particle p) => colorOverLifetime ? p.startColor * Color.LerpUnclamped(Color.white, endColor, p.normalizedAge) : p.startColor;

    /// <summary>The sheet frame the particle shows at its age (0 = top left).</summary>
    public int FrameOf(in Particle p)
    {
        int frames = Math.Max(1, sheetColumns) * Math.Max(1, sheetRows);
        if (frames == 1) return 0;
        float f = p.startFrame + p.normalizedAge * sheetCycles * frames;
        int frame = (int)MathF.Floor(f) % frames;
        return frame < 0 ? frame + frames : frame;
    }

    /// <summary>The box around the particles in their simulation space, as of the last step.</summary>
    public Bounds SimulationBounds => _count == 0 ? default : _bounds;
}
