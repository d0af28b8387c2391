using System.Text.Json;

namespace Engine;

/// <summary>
/// Writes scene objects as an object-tree document (the form <see cref="ObjectTreeReader"/> reads): templates for
/// bundles and tests, scenes for scene bundles. References to objects inside the written trees become paths (or ids
/// where a path would be ambiguous); references to anything else become asset names.
/// </summary>
public static class ObjectTreeWriter
{
    /// <summary>The document of one template tree.</summary>
    public static byte[] WriteTemplate(GameObject root, Func<EngineObject, string?>? assetName = null) => Write(new[] { root }, assetName);

    /// <summary>
    /// The document of several root trees. <paramref name="assetName"/> names referenced assets (default: their name);
    /// an asset it cannot name is an error.
    /// </summary>
    public static byte[] Write(IReadOnlyList<GameObject> roots, Func<EngineObject, string?>? assetName = null) =>
        Write(roots, assetName, referencedAssets: null);

    /// <summary>As <see cref="Write(IReadOnlyList{GameObject}, Func{EngineObject, string?}?)"/>, collecting the referenced assets.</summary>
    internal static byte[] Write(IReadOnlyList<GameObject> roots, Func<EngineObject, string?>? assetName, ISet<EngineObject>? referencedAssets)
    {
        var refs = new References(roots, assetName ?? (static a => a.name), referencedAssets);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("roots");
            foreach (var root in roots) WriteNode(w, root, refs);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void WriteNode(Utf8JsonWriter w, GameObject go, References refs)
    {
        w.WriteStartObject();
        w.WriteString("name", go.name);
        if (refs.IdOf(go) is { } id) w.WriteString("id", id);
        if (go.tag != "Untagged") w.WriteString("tag", go.tag);
        if (go.layer != 0) w.WriteNumber("layer", go.layer);
        if (!go.activeSelf) w.WriteBoolean("active", false);

        var t = go.transform;
        w.WriteStartObject("transform");
        if (t.GetType() != typeof(Transform)) w.WriteString("type", t.GetType().FullName);
        w.WritePropertyName("position");
        FieldJson.Write(w, t.localPosition, typeof(Vector3), refs);
        w.WritePropertyName("rotation");
        FieldJson.Write(w, t.localRotation, typeof(Quaternion), refs);
        w.WritePropertyName("scale");
        FieldJson.Write(w, t.localScale, typeof(Vector3), refs);
        if (SerializedFields.For(t.GetType()).Count > 0)
        {
            w.WritePropertyName("fields");
            FieldJson.WriteFields(w, t, refs);
        }
        w.WriteEndObject();

        w.WriteStartArray("components");
        foreach (var c in go.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            w.WriteStartObject();
            w.WriteString("type", c.GetType().FullName);
            if (c is Behaviour { enabled: false }) w.WriteBoolean("enabled", false);
            w.WritePropertyName("fields");
            FieldJson.WriteFields(w, c, refs);
            w.WriteEndObject();
        }
        w.WriteEndArray();

        w.WriteStartArray("children");
        foreach (var child in t.ChildList)
            if (!child.IsDestroyed) WriteNode(w, child.gameObject, refs);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>How each object of the written trees is referred to, and the naming of assets.</summary>
    private sealed class References : IReferenceWriter
    {
        private readonly Dictionary<GameObject, string> _paths = new();
        private readonly Dictionary<GameObject, string> _ids = new();
        private readonly Func<EngineObject, string?> _assetName;
        private readonly ISet<EngineObject>? _assets;

        public References(IReadOnlyList<GameObject> roots, Func<EngineObject, string?> assetName, ISet<EngineObject>? assets)
        {
            _assetName = assetName;
            _assets = assets;
            var taken = new HashSet<string>(StringComparer.Ordinal);
            foreach (var root in roots) Collect(root, root.name, taken, pathUsable: true);
        }

        public string? IdOf(GameObject go) => _ids.GetValueOrDefault(go);

        public void WriteReference(Utf8JsonWriter w, EngineObject target)
        {
            GameObject? node = target switch { GameObject g => g, Component c when c.IsBound => c.gameObject, _ => null };
            w.WriteStartObject();
            if (node is not null && _paths.ContainsKey(node))
            {
                if (_ids.TryGetValue(node, out var id)) w.WriteString("$id", id);
                else w.WriteString("$ref", _paths[node]);
                if (target is Component comp)
                {
                    w.WriteString("component", comp.GetType().FullName);
                    int index = node.Components.Where(c => c.GetType() == comp.GetType()).ToList().IndexOf(comp);
                    if (index > 0) w.WriteNumber("index", index);
                }
            }
            else
            {
                if (node is not null)
                    throw new ArgumentException($"'{target}' is a scene object outside the written trees; only assets can be referenced from outside");
                string? name = _assetName(target);
                if (string.IsNullOrEmpty(name)) throw new ArgumentException($"The asset '{target}' has no name to refer to it by");
                w.WriteString("$asset", name);
                _assets?.Add(target);
            }
            w.WriteEndObject();
        }

        /// <summary>
        /// Paths are "root/child/…". An object whose path also names an earlier object, or runs through a name with a
        /// "/" in it, gets an id instead.
        /// </summary>
        private void Collect(GameObject go, string path, HashSet<string> taken, bool pathUsable)
        {
            _paths[go] = path;
            pathUsable &= !go.name.Contains('/');
            if (!taken.Add(path) || !pathUsable) _ids[go] = "n" + (_ids.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var child in go.transform.ChildList)
                if (!child.IsDestroyed) Collect(child.gameObject, path + "/" + child.gameObject.name, taken, pathUsable);
        }
    }
}
