using Engine.Backend;
using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

/// <summary>
/// The GPU copies of engine meshes: one raylib mesh per sub-mesh, holding only the vertices that sub-mesh uses.
/// A mesh is uploaded on first use and again when its update counter moves; copies of destroyed meshes, and of
/// meshes not drawn for <see cref="IdleFrames"/> frames, are freed.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    public const int IdleFrames = 600;
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _drop = new();

    private sealed class Entry
    {
        public int Version;
        public RMesh[] Parts = Array.Empty<RMesh>();
        public long LastUsed;
    }

    /// <summary>The uploaded sub-meshes of <paramref name="mesh"/>; a part with no triangles has vertex count 0.</summary>
    public RMesh[] Get(Mesh mesh, long frame)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Version = mesh.updateCount - 1 };
            _entries[mesh] = e;
        }
        e.LastUsed = frame;
        if (e.Version != mesh.updateCount)
        {
            Unload(e);
            e.Parts = Upload(mesh);
            e.Version = mesh.updateCount;
        }
        return e.Parts;
    }

    /// <summary>Frees the copies of meshes that were destroyed or have not been drawn for a while.</summary>
    public void Sweep(long frame)
    {
        foreach (var (mesh, e) in _entries)
            if (mesh.IsDestroyed || frame - e.LastUsed > IdleFrames) _drop.Add(mesh);
        foreach (var mesh in _drop)
        {
            Unload(_entries[mesh]);
            _entries.Remove(mesh);
        }
        _drop.Clear();
    }

    public int Count => _entries.Count;

    private static RMesh[] Upload(Mesh mesh)
    {
        var positions = mesh.vertices;
        var normals = mesh.normals;
        var uvs = mesh.uv;
        var colors = mesh.colors32;
        var parts = new RMesh[mesh.subMeshCount];
        for (int s = 0; s < parts.Length; s++)
        {
            var tris = mesh.GetTriangles(s);
            if (tris.Length < 3) continue;
            parts[s] = UploadPart(positions, normals, uvs, colors, tris);
        }
        return parts;
    }

    private static RMesh UploadPart(Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color32[] colors, int[] tris)
    {
        int triCount = tris.Length / 3;
        // Sub-mesh vertices renumbered from 0; raylib's indices are 16-bit, so bigger parts are drawn unindexed.
        var remap = new Dictionary<int, int>();
        foreach (int i in tris.AsSpan(0, triCount * 3)) remap.TryAdd(i, remap.Count);
        bool indexed = remap.Count <= ushort.MaxValue;
        int vertexCount = indexed ? remap.Count : triCount * 3;
        var order = new int[vertexCount];
        if (indexed) foreach (var (src, dst) in remap) order[dst] = src;
        else Array.Copy(tris, order, vertexCount);
        var faceNormals = normals.Length == 0 ? FaceNormals(positions, tris, triCount) : null;

        var m = new RMesh { VertexCount = vertexCount, TriangleCount = triCount };
        m.Vertices = (float*)RL.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(vertexCount * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(vertexCount * 2 * sizeof(float)));
        if (colors.Length > 0) m.Colors = (byte*)RL.MemAlloc((uint)(vertexCount * 4));
        for (int v = 0; v < vertexCount; v++)
        {
            int src = order[v];
            var p = positions[src];
            m.Vertices[v * 3] = p.x; m.Vertices[v * 3 + 1] = p.y; m.Vertices[v * 3 + 2] = p.z;
            var n = faceNormals?[src] ?? normals[src];
            m.Normals[v * 3] = n.x; m.Normals[v * 3 + 1] = n.y; m.Normals[v * 3 + 2] = n.z;
            var uv = uvs.Length > 0 ? uvs[src] : Vector2.zero;
            m.TexCoords[v * 2] = uv.x; m.TexCoords[v * 2 + 1] = uv.y;
            if (colors.Length > 0)
            {
                var c = colors[src];
                m.Colors[v * 4] = c.r; m.Colors[v * 4 + 1] = c.g; m.Colors[v * 4 + 2] = c.b; m.Colors[v * 4 + 3] = c.a;
            }
        }
        if (indexed)
        {
            m.Indices = (ushort*)RL.MemAlloc((uint)(triCount * 3 * sizeof(ushort)));
            for (int i = 0; i < triCount * 3; i++) m.Indices[i] = (ushort)remap[tris[i]];
        }
        RL.UploadMesh(ref m, false);
        // The GPU holds the vertex data now. Raylib draws indexed when the index pointer is set, so the indices stay
        // (raylib frees them with the mesh); the other arrays are not needed again.
        RL.MemFree(m.Vertices); m.Vertices = null;
        RL.MemFree(m.Normals); m.Normals = null;
        RL.MemFree(m.TexCoords); m.TexCoords = null;
        if (m.Colors != null) { RL.MemFree(m.Colors); m.Colors = null; }
        return m;
    }

    /// <summary>Normals for a mesh that has none: each vertex takes the sum of its triangles' normals.</summary>
    private static Vector3[] FaceNormals(Vector3[] positions, int[] tris, int triCount)
    {
        var sums = new Vector3[positions.Length];
        for (int t = 0; t < triCount; t++)
        {
            int a = tris[t * 3], b = tris[t * 3 + 1], c = tris[t * 3 + 2];
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            sums[a] += n; sums[b] += n; sums[c] += n;
        }
        for (int i = 0; i < sums.Length; i++) sums[i] = sums[i].normalized;
        return sums;
    }

    private static void Unload(Entry e)
    {
        foreach (var part in e.Parts)
            if (part.VaoId != 0 || part.VboId != null) RL.UnloadMesh(part);
        e.Parts = Array.Empty<RMesh>();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Unload(e);
        _entries.Clear();
    }
}
