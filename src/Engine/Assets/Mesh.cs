/*
 * Holds geometry in private arrays that are copied on the way in and out, so callers change a mesh
 * only through its members. Vertices come first: the other per-vertex arrays are checked against
 * the current vertex count when assigned, and indices against the current vertex range. Setters
 * store their data and then call Changed, which raises the counter a renderer compares. Index
 * lists are kept per sub-mesh, and the bounds are derived from the vertices or set directly.
 */
namespace Engine;

/// <summary>
/// Triangle geometry: vertex positions with optional normals, texture coordinates and colours, and one or more
/// index lists (sub-meshes, one per material). <see cref="updateCount"/> grows on every change, so a renderer knows
/// when to upload it again. Assigning triangles recomputes the bounds.
/// </summary>
public sealed class Mesh : EngineObject, ICloneableAsset
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Vector2[] _uv2 = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[][] _subMeshes = { Array.Empty<int>() };
    private Bounds _bounds;
    private int _updateCount;

    public int updateCount => _updateCount;
    public int vertexCount => _vertices.Length;

    /// <summary>
    /// Assigning vertices neither recomputes the bounds nor touches the other arrays; the bounds
    /// follow when triangles are assigned or RecalculateBounds is called.
    /// </summary>
    public Vector3[] vertices { get => (Vector3[])_vertices.Clone(); set { _vertices = Copy(value); Changed(); } }
    /// <summary>
    /// The getter returns a copy, so editing an element has no effect until the array is assigned
    /// back. Null or an empty array removes the normals; the attributes below behave alike.
    /// </summary>
    public Vector3[] normals { get => (Vector3[])_normals.Clone(); set { _normals = Checked(value, nameof(normals)); Changed(); } }
    public Vector4[] tangents { get => (Vector4[])_tangents.Clone(); set { _tangents = Checked(value, nameof(tangents)); Changed(); } }
    public Vector2[] uv { get => (Vector2[])_uv.Clone(); set { _uv = Checked(value, nameof(uv)); Changed(); } }
    public Vector2[] uv2 { get => (Vector2[])_uv2.Clone(); set { _uv2 = Checked(value, nameof(uv2)); Changed(); } }
    public Color[] colors { get => (Color[])_colors.Clone(); set { _colors = Checked(value, nameof(colors)); Changed(); } }

    /// <summary>Vertex colours as 8-bit channels (clamped, ×255, halves rounded to even).</summary>
    public Color32[] colors32
    {
        get => Array.ConvertAll(_colors, static c => (Color32)c);
        set { _colors = Checked(Array.ConvertAll(value ?? Array.Empty<Color32>(), static c => (Color)c), nameof(colors32)); Changed(); }
    }

    /// <summary>All sub-meshes' indices, one after the other. Assigning makes a single sub-mesh.</summary>
    public int[] triangles
    {
        get => _subMeshes.SelectMany(static s => s).ToArray();
        set
        {
            // A bad index is logged and the old triangles stay, with no change counted; null
            // throws instead.
            if (!ValidIndices(value)) return;
            _subMeshes = new[] { Copy(value) };
            RecalculateBounds();
            Changed();
        }
    }

    public int subMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh");
            var resized = new int[value][];
            // Existing lists are kept by position, surplus ones are dropped and new ones start
            // empty: going from 1 to 3 keeps list 0 and adds two empty lists.
            for (int i = 0; i < value; i++) resized[i] = i < _subMeshes.Length ? _subMeshes[i] : Array.Empty<int>();
            _subMeshes = resized;
            Changed();
        }
    }

    /// <summary>
    /// A box set by hand lasts until the next recalculation, which assigning triangles triggers.
    /// </summary>
    public Bounds bounds { get => _bounds; set => _bounds = value; }

    public int[] GetTriangles(int submesh) => (int[])SubMesh(submesh).Clone();

    public void SetTriangles(int[] triangles, int submesh, bool calculateBounds = true)
    {
        // Called only for its range check: a sub-mesh must already exist, so raise subMeshCount
        // before filling a new one.
        SubMesh(submesh);
        if (!ValidIndices(triangles)) return;
        _subMeshes[submesh] = Copy(triangles);
        // Passing false keeps the present box, which saves a pass over the vertices when several
        // sub-meshes are filled in a row.
        if (calculateBounds) RecalculateBounds();
        Changed();
    }

    public void SetTriangles(List<int> triangles, int submesh, bool calculateBounds = true) =>
        SetTriangles(triangles.ToArray(), submesh, calculateBounds);

    public void SetVertices(List<Vector3> inVertices) => vertices = inVertices.ToArray();
    public void SetNormals(List<Vector3> inNormals) => normals = inNormals.ToArray();
    public void SetColors(List<Color> inColors) => colors = inColors.ToArray();
    public void SetColors(List<Color32> inColors) => colors32 = inColors.ToArray();

    public void SetUVs(int channel, List<Vector2> uvs)
    {
        switch (channel)
        {
            case 0: uv = uvs.ToArray(); break;
            case 1: uv2 = uvs.ToArray(); break;
            default: throw new ArgumentOutOfRangeException(nameof(channel), "Only texture coordinate channels 0 and 1 are kept");
        }
    }

    public void GetVertices(List<Vector3> into) { into.Clear(); into.AddRange(_vertices); }
    /// <summary>
    /// Unlike SetUVs, a channel other than 0 or 1 does not throw here but leaves the list empty.
    /// </summary>
    public void GetUVs(int channel, List<Vector2> into) { into.Clear(); into.AddRange(channel == 0 ? _uv : channel == 1 ? _uv2 : Array.Empty<Vector2>()); }
    public void GetColors(List<Color> into) { into.Clear(); into.AddRange(_colors); }

    /// <summary>Removes all vertices and indices.</summary>
    public void Clear(bool keepVertexLayout = true)
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _tangents = Array.Empty<Vector4>();
        _uv = Array.Empty<Vector2>();
        _uv2 = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        // The number of sub-meshes survives clearing; only their contents go.
        _subMeshes = new int[_subMeshes.Length][];
        for (int i = 0; i < _subMeshes.Length; i++) _subMeshes[i] = Array.Empty<int>();
        _bounds = default;
        Changed();
    }

    /// <summary>The box around all vertices.</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }
        // Starting from the first vertex rather than from zero keeps the origin out of the box
        // when the mesh lies away from it.
        Vector3 lo = _vertices[0], hi = _vertices[0];
        foreach (var v in _vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }
        _bounds.SetMinMax(lo, hi);
    }

    /// <summary>Each vertex's normal: the normalised sum of the (area-weighted) normals of the triangles that use it.</summary>
    public void RecalculateNormals()
    {
        var sums = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
        {
            // One or two leftover indices are ignored: with 7 indices the loop runs at 0 and 3,
            // and stops at 6.
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // The cross product is as long as twice the triangle's area, so adding it
                // unnormalised does the weighting: a right triangle with legs of 2 adds length 4,
                // one with legs of 1 adds length 1. The order of the corners decides which way it
                // points.
                var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                sums[a] += n;
                sums[b] += n;
                sums[c] += n;
            }
        }
        for (int i = 0; i < sums.Length; i++) sums[i] = sums[i].normalized;
        _normals = sums;
        Changed();
    }

    public EngineObject CloneAsset()
    {
        // Fields are filled directly, not through the properties, so the box is carried over as it
        // is, even if set by hand, and the copy's updateCount starts at 0.
        var copy = new Mesh
        {
            name = name, _vertices = Copy(_vertices), _normals = Copy(_normals), _tangents = Copy(_tangents),
            _uv = Copy(_uv), _uv2 = Copy(_uv2), _colors = Copy(_colors), _bounds = _bounds,
            _subMeshes = Array.ConvertAll(_subMeshes, Copy),
        };
        return copy;
    }

    /// <summary>
    /// Returns the live array, so a caller that hands it out must clone it, as GetTriangles does.
    /// </summary>
    private int[] SubMesh(int index) =>
        index >= 0 && index < _subMeshes.Length ? _subMeshes[index]
            : throw new ArgumentOutOfRangeException(nameof(index), $"Sub-mesh {index} does not exist (the mesh has {_subMeshes.Length})");

    private bool ValidIndices(int[]? indices)
    {
        ArgumentNullException.ThrowIfNull(indices);
        foreach (int i in indices)
        {
            // The unsigned comparison covers both ends at once: −1 becomes 4294967295 and fails
            // like an index that is too large.
            if ((uint)i >= (uint)_vertices.Length)
            {
                Debug.LogError($"Mesh '{name}': failed setting triangles, index {i} refers outside the {_vertices.Length} vertices");
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Empty is accepted whatever the vertex count, as it means the mesh lacks that attribute;
    /// otherwise one entry per vertex is required. It throws before the caller's field is assigned,
    /// so the old values stay.
    /// </summary>
    private T[] Checked<T>(T[]? values, string what)
    {
        values ??= Array.Empty<T>();
        if (values.Length != 0 && values.Length != _vertices.Length)
            throw new ArgumentException($"Mesh '{name}': {what} has {values.Length} entries but the mesh has {_vertices.Length} vertices");
        return Copy(values);
    }

    /// <summary>
    /// Empty results share one array, which is harmless because it has no elements to change.
    /// </summary>
    private static T[] Copy<T>(T[]? values) => values is null || values.Length == 0 ? Array.Empty<T>() : (T[])values.Clone();

    private void Changed() => _updateCount++;
}
