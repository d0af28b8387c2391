namespace Engine;

/// <summary>The materials renderers start with: lit white for meshes, unlit see-through for sprites. Made once, shared.</summary>
public static class DefaultMaterials
{
    private static Material? _mesh;
    private static Material? _sprite;

    /// <summary>"Default-Material": the "Standard" lit shader, white.</summary>
    public static Material Mesh => _mesh is { IsDestroyed: false } m ? m
        : _mesh = new Material(Shader.Find("Standard")) { name = "Default-Material", color = Color.white };

    /// <summary>"Sprites-Default": the unlit "Sprites/Default" shader in the see-through queue.</summary>
    public static Material Sprite => _sprite is { IsDestroyed: false } m ? m
        : _sprite = new Material(Shader.Find("Sprites/Default")) { name = "Sprites-Default", color = Color.white, renderQueue = 3000 };
}
