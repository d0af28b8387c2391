namespace Engine;

/// <summary>The materials renderers start with: lit white for meshes, unlit see-through for sprites and particles. Made
/// once, shared.</summary>
public static class DefaultMaterials
{
    private static Material? _mesh;
    private static Material? _sprite;
    private static Material? _particle;

    /// <summary>"Default-Material": the "Standard" lit shader, white.</summary>
    public static Material Mesh => _mesh is { IsDestroyed: false } m ? m
        : _mesh = new Material(Shader.Find("Standard")) { name = "Default-Material", color = Color.white };

    /// <summary>"Sprites-Default": the unlit "Sprites/Default" shader in the see-through queue.</summary>
    public static Material Sprite => _sprite is { IsDestroyed: false } m ? m
        : _sprite = new Material(Shader.Find("Sprites/Default")) { name = "Sprites-Default", color = Color.white, renderQueue = 3000 };

    /// <summary>"Default-Particle": the unlit "Particles/Standard Unlit" shader in the see-through queue, untextured.</summary>
    public static Material Particle => _particle is { IsDestroyed: false } m ? m
        : _particle = new Material(Shader.Find("Particles/Standard Unlit")) { name = "Default-Particle", color = Color.white, renderQueue = 3000 };
}
