namespace Engine.Backend;

/// <summary>What a drawing backend reads of a particle effect besides its public settings: the live particles.</summary>
public static class ParticleViews
{
    extension(ParticleEffect effect)
    {
        /// <summary>The live particles in the effect's simulation space; valid until the effect next steps or changes.</summary>
        public ReadOnlySpan<Particle> Particles => effect.Particles;
    }
}
