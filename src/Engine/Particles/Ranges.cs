namespace Engine;

/// <summary>A number picked at random between <see cref="min"/> and <see cref="max"/> (the same number when they are equal).</summary>
[Serializable]
public struct FloatRange
{
    public float min;
    public float max;

    public FloatRange(float value) { min = value; max = value; }
    public FloatRange(float min, float max) { this.min = min; this.max = max; }

    public static implicit operator FloatRange(float value) => new(value);

    internal readonly float Pick(ref ParticleRandom random) => min == max ? min : min + (max - min) * random.NextFloat();

    public override readonly string ToString() => min == max ? FormattableString.Invariant($"{min}") : FormattableString.Invariant($"{min}…{max}");
}

/// <summary>A colour picked at random between two colours (channel by channel, one blend factor for all four).</summary>
[Serializable]
public struct ColorRange
{
    public Color min;
    public Color max;

    public ColorRange(Color value) { min = value; max = value; }
    public ColorRange(Color min, Color max) { this.min = min; this.max = max; }

    public static implicit operator ColorRange(Color value) => new(value);

    internal readonly Color Pick(ref ParticleRandom random) => min == max ? min : Color.LerpUnclamped(min, max, random.NextFloat());
}

/// <summary>A small, fast, seedable random sequence (xorshift), so a seeded effect plays the same every time.</summary>
internal struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return _state = x;
    }

    /// <summary>A float in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(NextFloat() * 2f - 1f, NextFloat() * 2f - 1f, NextFloat() * 2f - 1f);
            float sq = v.sqrMagnitude;
            if (sq <= 1f && sq > 1e-8f) return v;
        }
    }

    public Vector3 OnUnitSphere() => InsideUnitSphere().normalized;
}
