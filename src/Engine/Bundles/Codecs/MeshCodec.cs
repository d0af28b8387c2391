/*
 * Converts meshes to and from JSON that keeps each vertex attribute as one flat list of numbers.
 * Build cuts the lists into vectors and colours with Group, then assigns the triangles of each
 * sub-mesh and computes the bounds, which the file does not hold. Encode flattens the same
 * attributes with Flat and writes one index list per sub-mesh. The component order and width given
 * for an attribute must stay the same in both directions.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// A mesh is stored as JSON with flat number lists: { "vertices": [x, y, z, …], "normals": […], "tangents": […],
/// "uv": [u, v, …], "uv2": […], "colors": [r, g, b, a, …], "subMeshes": [[i, j, k, …], …] }. The bounds are recomputed.
/// </summary>
internal sealed class MeshCodec : AssetCodec
{
    public override string TypeName => "Mesh";
    public override Type AssetType => typeof(Mesh);

    public override object Prepare(byte[] data, BundleAssetInfo info) => CodecJson.Parse(data, info);

    public override EngineObject Build(object prepared, BundleAssetInfo info, IAssetResolver assets)
    {
        var m = ((JsonDocument)prepared).RootElement;
        var mesh = new Mesh { name = info.ShortName };
        // An ArgumentException raised while the attributes are assigned is rethrown with the
        // mesh's name. The InvalidDataException from Group is not caught here, and its message
        // names the list instead.
        try
        {
            mesh.vertices = Group(m, "vertices", 3, f => new Vector3(f[0], f[1], f[2]));
            mesh.normals = Group(m, "normals", 3, f => new Vector3(f[0], f[1], f[2]));
            mesh.tangents = Group(m, "tangents", 4, f => new Vector4(f[0], f[1], f[2], f[3]));
            mesh.uv = Group(m, "uv", 2, f => new Vector2(f[0], f[1]));
            mesh.uv2 = Group(m, "uv2", 2, f => new Vector2(f[0], f[1]));
            mesh.colors = Group(m, "colors", 4, f => new Color(f[0], f[1], f[2], f[3]));
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"Mesh '{info.Name}': {e.Message}");
        }
        if (m.TryGetProperty("subMeshes", out var subs))
        {
            var lists = subs.EnumerateArray().Select(s => s.EnumerateArray().Select(i => i.GetInt32()).ToArray()).ToArray();
            // An empty list still leaves one sub-mesh. The count is set before the loop so that
            // each index i below already has its sub-mesh.
            mesh.subMeshCount = Math.Max(1, lists.Length);
            for (int i = 0; i < lists.Length; i++)
            {
                // The cast to uint catches negative indices in the same comparison: -1 becomes
                // 4294967295, which is beyond any vertex count. The vertices must already be
                // assigned, as the limit comes from them.
                if (lists[i].Any(ix => (uint)ix >= (uint)mesh.vertexCount))
                    throw new InvalidDataException($"Mesh '{info.Name}': sub-mesh {i} refers to vertices that do not exist");
                mesh.SetTriangles(lists[i], i);
            }
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    public override byte[] Encode(EngineObject asset, Func<EngineObject, string?> assetName, ISet<EngineObject> referenced)
    {
        var mesh = (Mesh)asset;
        return CodecJson.Write(w =>
        {
            w.WriteStartObject();
            Flat(w, "vertices", mesh.vertices, static v => [v.x, v.y, v.z]);
            Flat(w, "normals", mesh.normals, static v => [v.x, v.y, v.z]);
            Flat(w, "tangents", mesh.tangents, static v => [v.x, v.y, v.z, v.w]);
            Flat(w, "uv", mesh.uv, static v => [v.x, v.y]);
            Flat(w, "uv2", mesh.uv2, static v => [v.x, v.y]);
            Flat(w, "colors", mesh.colors, static c => [c.r, c.g, c.b, c.a]);
            w.WriteStartArray("subMeshes");
            // A sub-mesh's place in the outer list is its number, so one without triangles is
            // still written, as an empty list.
            for (int i = 0; i < mesh.subMeshCount; i++)
            {
                w.WriteStartArray();
                foreach (int ix in mesh.GetTriangles(i)) w.WriteNumberValue(ix);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Cuts a flat list into items of the given width: with width 3, six numbers make two vectors,
    /// the second from numbers 3 to 5, while seven numbers are rejected. A missing list gives an
    /// empty array.
    /// </summary>
    private static T[] Group<T>(JsonElement m, string name, int width, Func<float[], T> make)
    {
        if (!m.TryGetProperty(name, out var list)) return Array.Empty<T>();
        var numbers = list.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (numbers.Length % width != 0) throw new InvalidDataException($"\"{name}\" holds {numbers.Length} numbers, not a multiple of {width}");
        var result = new T[numbers.Length / width];
        for (int i = 0; i < result.Length; i++) result[i] = make(numbers.AsSpan(i * width, width).ToArray());
        return result;
    }

    /// <summary>
    /// Writes nothing for an empty attribute, which Group reads back as an empty array.
    /// </summary>
    private static void Flat<T>(Utf8JsonWriter w, string name, T[] values, Func<T, float[]> parts)
    {
        if (values.Length == 0) return;
        w.WriteStartArray(name);
        foreach (var v in values)
            foreach (var f in parts(v)) w.WriteNumberValue(f);
        w.WriteEndArray();
    }
}
