namespace Engine.Backend;

/// <summary>
/// What a drawing backend reads of the scene: the enabled renderers, the mesh and materials each one draws, and
/// whether an object it keeps a copy of was destroyed. The members carry the names the engine uses inside; reading
/// them changes nothing (a renderer's materials are read as drawn, without making its own copies).
/// </summary>
public static class DrawViews
{
    /// <summary>The enabled renderers on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Renderer> EnabledRenderers => Renderer.Enabled;

    /// <summary>The world-space debug lines every camera draws over the scene this frame.</summary>
    public static ReadOnlySpan<DebugLine> CurrentDebugLines => DebugLines.Current;

    extension(EngineObject obj)
    {
        /// <summary>True once the object was destroyed: a backend frees what it holds for it.</summary>
        public bool IsDestroyed => obj.IsDestroyed;
    }

    extension(Renderer renderer)
    {
        /// <summary>How many material slots the renderer has; slot i draws sub-mesh i.</summary>
        public int MaterialCount => renderer.MaterialCount;

        /// <summary>The material of slot <paramref name="index"/> as drawn (shared or the renderer's own copy).</summary>
        public Material? MaterialAt(int index) => renderer.MaterialAt(index);
    }

    extension(MeshRenderer renderer)
    {
        /// <summary>The mesh drawn (from the object's mesh filter); null when there is none.</summary>
        public Mesh? DrawnMesh => renderer.DrawnMesh;
    }

    extension(Camera camera)
    {
        /// <summary>Makes the camera <see cref="Camera.current"/> while the backend draws it, until the scope ends.</summary>
        public CurrentCamera BeginDraw() => new(camera);
    }
}

/// <summary>While it lives, <see cref="Camera.current"/> is the camera being drawn; disposing restores the one before.</summary>
public readonly struct CurrentCamera : IDisposable
{
    private readonly Camera? _previous;

    internal CurrentCamera(Camera camera)
    {
        _previous = Camera.current;
        Camera.current = camera;
    }

    public void Dispose() => Camera.current = _previous;
}
