namespace Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, sub-mesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized] private MeshFilter? _filter;

    /// <summary>The mesh drawn, from the filter on the same object; null when there is none.</summary>
    internal Mesh? DrawnMesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            var mesh = _filter?.sharedMesh;
            return mesh is null || mesh.IsDestroyed ? null : mesh;
        }
    }

    public override Bounds localBounds => DrawnMesh?.bounds ?? default;
}
