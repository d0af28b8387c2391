namespace Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? _mesh;
    [NonSerialized] private Mesh? _ownCopy;

    public Mesh? sharedMesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>This filter's own copy of its mesh, made on first use, so changing it leaves the shared asset alone.</summary>
    public Mesh? mesh
    {
        get
        {
            if (_mesh is null || _mesh.IsDestroyed || ReferenceEquals(_mesh, _ownCopy)) return _mesh;
            _ownCopy = (Mesh)_mesh.CloneAsset();
            _ownCopy.name = _mesh.name + " Instance";
            _mesh = _ownCopy;
            return _mesh;
        }
        set => _mesh = value;
    }
}
