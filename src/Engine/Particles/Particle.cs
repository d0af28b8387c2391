namespace Engine;

/// <summary>One live particle: where it is (in the effect's simulation space), how it moves, its look now, its age.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    /// <summary>Degrees about the direction the particle faces the camera from.</summary>
    public float rotation;
    public float angularVelocity;
    public float startSize;
    public Color startColor;
    /// <summary>Seconds lived; the particle dies when it reaches <see cref="lifetime"/>.</summary>
    public float age;
    public float lifetime;
    /// <summary>The sheet frame it started on (with an animated texture sheet).</summary>
    public float startFrame;
    /// <summary>A number in [0, 1) picked at birth, for choices a particle keeps all its life (mirroring).</summary>
    public float randomValue;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float normalizedAge => lifetime > 0f ? age / lifetime : 1f;
}

/// <summary>A number of particles emitted at once, at <see cref="time"/> seconds into each cycle of the effect,
/// <see cref="cycles"/> times <see cref="interval"/> seconds apart (0 cycles: for ever), each time with a chance of
/// <see cref="probability"/>.</summary>
[Serializable]
public struct ParticleBurst
{
    public float time;
    public FloatRange count;
    public int cycles;
    public float interval;
    public float probability;

    public ParticleBurst(float time, float count, int cycles = 1, float interval = 0.01f)
    {
        this.time = time;
        this.count = count;
        this.cycles = cycles;
        this.interval = interval;
        probability = 1f;
    }
}

/// <summary>Where particles are kept: moving with the effect's object (Local) or left behind in the world (World).</summary>
public enum ParticleSpace { Local, World }

/// <summary>Where new particles start and which way they go.</summary>
public enum EmitShape
{
    /// <summary>At the centre, straight ahead (+z).</summary>
    Point,
    /// <summary>Inside a sphere of the radius, outwards.</summary>
    Sphere,
    /// <summary>Inside the upper half (+z) of a sphere, outwards.</summary>
    Hemisphere,
    /// <summary>From a disc of the radius across the base, outwards at up to the angle from +z.</summary>
    Cone,
    /// <summary>Inside a box of the size, straight ahead.</summary>
    Box,
    /// <summary>From a disc of the radius in the x/y plane, outwards in that plane.</summary>
    Circle,
}

/// <summary>What stopping does with the particles already out: let them live out their lives, or remove them at once.</summary>
public enum ParticleStopBehavior { StopEmittingAndClear, StopEmitting }
