namespace Engine;

/// <summary>How particles face the viewer.</summary>
public enum ParticleRenderMode
{
    /// <summary>Square to the camera.</summary>
    Billboard,
    /// <summary>Flat on the ground plane, facing up.</summary>
    HorizontalBillboard,
    /// <summary>Upright, turned about the vertical axis towards the camera.</summary>
    VerticalBillboard,
}

/// <summary>In which order the particles of one effect are drawn (later ones on top).</summary>
public enum ParticleSortMode { None, Distance, OldestInFront, YoungestInFront }

/// <summary>
/// Draws the particles of the <see cref="ParticleEffect"/> on its object as quads facing the viewer, textured with
/// the material's main texture (a frame of it when the effect's texture sheet has more than one) and tinted by the
/// material's colour and each particle's colour. Particles are see-through: the effect sorts among the other
/// see-through surfaces by sorting layer, <see cref="Renderer.sortingOrder"/> and distance. <see cref="flip"/>
/// mirrors the quads (x across, y up and down; a value of 1 mirrors every particle, 0.5 half of them).
/// </summary>
public sealed class ParticleEffectRenderer : Renderer
{
    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;
    public ParticleSortMode sortMode = ParticleSortMode.None;
    public Vector3 flip;

    [NonSerialized] private ParticleEffect? _effect;

    public ParticleEffectRenderer() => sharedMaterial = DefaultMaterials.Particle;

    /// <summary>The effect whose particles are drawn; null when the object has none.</summary>
    public ParticleEffect? effect
    {
        get
        {
            if (_effect is null || _effect.IsDestroyed) _effect = GetComponent<ParticleEffect>();
            return _effect;
        }
    }

    /// <summary>Whether a particle is drawn mirrored across x and along y.</summary>
    public (bool x, bool y) FlipOf(in Particle p) => (p.randomValue < flip.x, 1f - p.randomValue <= flip.y);

    public override Bounds localBounds
    {
        get
        {
            var e = effect;
            if (e is null || e.particleCount == 0) return default;
            float largest = 0f;
            foreach (ref readonly var p in e.Particles) largest = MathF.Max(largest, e.SizeOf(p));
            var sim = e.SimulationBounds;
            var box = new Bounds(sim.center, sim.size + Vector3.one * largest);
            if (e.simulationSpace == ParticleSpace.Local) return box;
            // World-space particles: the world box seen from the object (a box around the box's eight corners).
            var min = box.min;
            var max = box.max;
            var t = transform;
            var first = t.InverseTransformPoint(min);
            var local = new Bounds(first, Vector3.zero);
            for (int i = 1; i < 8; i++)
                local.Encapsulate(t.InverseTransformPoint(new Vector3((i & 1) != 0 ? max.x : min.x, (i & 2) != 0 ? max.y : min.y, (i & 4) != 0 ? max.z : min.z)));
            return local;
        }
    }
}
