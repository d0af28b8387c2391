using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads object-tree documents into detached template trees (<see cref="GameObject.CreateTemplate"/>), which
/// <see cref="EngineObject.Instantiate{T}(T)"/> copies into the scene. The document:
/// <code>
/// { "roots": [ {
///     "name": "Panel", "id": "n1", "tag": "Untagged", "layer": 5, "active": true,
///     "transform": { "type": "Full.Transform.Type", "position": [x, y, z], "rotation": [x, y, z, w] or "euler": [x, y, z],
///                    "scale": [x, y, z], "fields": { … } },
///     "components": [ { "type": "Full.Component.Type", "enabled": true, "fields": { "speed": 2.5, … } } ],
///     "children": [ … ] } ] }
/// </code>
/// Everything but "name" may be left out. Field values are written as <see cref="FieldJson"/> describes. A reference
/// to an object of the document is {"$ref": "Root/Child/Grandchild"} (the first object with that path, roots first)
/// or {"$id": "n1"}, with "component": "Full.Type.Name" and "index" (among components of that type) to pick a
/// component; a reference to an asset is {"$asset": "name"}, looked up through the resolver given.
/// A document that cannot be read (bad JSON, an unknown component type, a value of the wrong form) yields nothing,
/// an error text and an error line in the log; unknown field names and missing assets are logged as warnings.
/// </summary>
public static class ObjectTreeReader
{
    /// <summary>The one template tree of a document, or null (error logged).</summary>
    public static GameObject? ReadTemplate(ReadOnlySpan<byte> utf8Json, string source, IAssetResolver? assets = null)
    {
        if (!TryRead(utf8Json, source, assets, out var roots, out var error)) return null;
        if (roots.Length == 1) return roots[0];
        Debug.LogError($"Template '{source}': a template has exactly one root object, this document has {roots.Length}");
        return null;
    }

    public static GameObject? ReadTemplate(string json, string source, IAssetResolver? assets = null) =>
        ReadTemplate(System.Text.Encoding.UTF8.GetBytes(json), source, assets);

    /// <summary>
    /// All root trees of a document (a scene's objects). On failure answers false with the reason in
    /// <paramref name="error"/>, which is also logged.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> utf8Json, string source, IAssetResolver? assets, out GameObject[] roots, out string error)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8Json.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            return Fail(source, $"not valid JSON ({e.Message})", out roots, out error);
        }
        using (doc) return TryRead(doc.RootElement, source, assets, out roots, out error);
    }

    /// <summary>As above, from a parsed document (bundles parse on a worker thread and build on the main thread).</summary>
    internal static bool TryRead(JsonElement document, string source, IAssetResolver? assets, out GameObject[] roots, out string error)
    {
        var warnings = new List<string>();
        try
        {
            var builder = new Builder(assets ?? OpenAssets.Instance, warnings);
            roots = builder.Build(document);
        }
        catch (ObjectTreeFormatException e)
        {
            return Fail(source, e.Message, out roots, out error);
        }
        foreach (var w in warnings) Debug.LogWarning($"Template '{source}': {w}");
        error = "";
        return true;
    }

    private static bool Fail(string source, string reason, out GameObject[] roots, out string error)
    {
        roots = Array.Empty<GameObject>();
        error = $"Template '{source}': {reason}";
        Debug.LogError(error);
        return false;
    }

    /// <summary>Builds the objects and components first, then fills the fields, so references can point anywhere.</summary>
    private sealed class Builder(IAssetResolver assets, List<string> warnings) : IReferenceReader
    {
        private readonly List<(object owner, JsonElement fields, string where)> _pendingFields = new();
        private readonly Dictionary<string, GameObject> _byPath = new(StringComparer.Ordinal);
        private readonly Dictionary<string, GameObject> _byId = new(StringComparer.Ordinal);

        public GameObject[] Build(JsonElement document)
        {
            if (document.ValueKind != JsonValueKind.Object || !document.TryGetProperty("roots", out var rootsJson) || rootsJson.ValueKind != JsonValueKind.Array)
                throw new ObjectTreeFormatException("the document must be an object with a \"roots\" array");
            var roots = new List<GameObject>();
            foreach (var r in rootsJson.EnumerateArray()) roots.Add(BuildNode(r, null, ""));
            foreach (var (owner, fields, where) in _pendingFields) FieldJson.ReadFields(fields, owner, this, where, warnings);
            return roots.ToArray();
        }

        private GameObject BuildNode(JsonElement node, GameObject? parent, string parentPath)
        {
            if (node.ValueKind != JsonValueKind.Object) throw new ObjectTreeFormatException($"'{parentPath}': an object node must be a JSON object");
            string name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()!
                : throw new ObjectTreeFormatException($"'{parentPath}': an object node has no \"name\"");
            string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
            var go = GameObject.CreateTemplate(name);
            _byPath.TryAdd(path, go);
            if (node.TryGetProperty("id", out var id)) _byId[id.ToString()] = go;
            if (node.TryGetProperty("tag", out var tag)) go.tag = Get(tag, JsonValueKind.String, path, "tag").GetString()!;
            if (node.TryGetProperty("layer", out var layer)) go.layer = Get(layer, JsonValueKind.Number, path, "layer").GetInt32();
            if (node.TryGetProperty("active", out var active)) go.SetActiveSelfRaw(active.ValueKind == JsonValueKind.True);
            if (node.TryGetProperty("transform", out var t)) ReadTransform(go, t, path);
            if (node.TryGetProperty("components", out var comps))
                foreach (var c in Get(comps, JsonValueKind.Array, path, "components").EnumerateArray()) AddComponent(go, c, path);
            parent?.transform.AdoptRaw(go.transform);
            if (node.TryGetProperty("children", out var children))
                foreach (var child in Get(children, JsonValueKind.Array, path, "children").EnumerateArray()) BuildNode(child, go, path);
            return go;
        }

        private void ReadTransform(GameObject go, JsonElement t, string path)
        {
            Get(t, JsonValueKind.Object, path, "transform");
            if (t.TryGetProperty("type", out var typeName))
            {
                var type = ComponentType(typeName, path);
                if (!typeof(Transform).IsAssignableFrom(type))
                    throw new ObjectTreeFormatException($"'{path}': the transform type '{type.FullName}' is not a transform");
                go.AddComponent(type);
            }
            var tr = go.transform;
            string where = path + ".transform";
            if (t.TryGetProperty("position", out var p)) tr.localPosition = (Vector3)FieldJson.Read(p, typeof(Vector3), this, where + ".position", warnings)!;
            if (t.TryGetProperty("rotation", out var r)) tr.localRotation = (Quaternion)FieldJson.Read(r, typeof(Quaternion), this, where + ".rotation", warnings)!;
            else if (t.TryGetProperty("euler", out var eu)) tr.localEulerAngles = (Vector3)FieldJson.Read(eu, typeof(Vector3), this, where + ".euler", warnings)!;
            if (t.TryGetProperty("scale", out var s)) tr.localScale = (Vector3)FieldJson.Read(s, typeof(Vector3), this, where + ".scale", warnings)!;
            if (t.TryGetProperty("fields", out var f)) _pendingFields.Add((tr, f, where));
        }

        private void AddComponent(GameObject go, JsonElement c, string path)
        {
            Get(c, JsonValueKind.Object, path, "component");
            if (!c.TryGetProperty("type", out var typeName)) throw new ObjectTreeFormatException($"'{path}': a component has no \"type\"");
            var type = ComponentType(typeName, path);
            if (typeof(Transform).IsAssignableFrom(type))
                throw new ObjectTreeFormatException($"'{path}': the transform '{type.FullName}' belongs in \"transform\", not in \"components\"");
            var comp = go.AddComponent(type);
            if (c.TryGetProperty("enabled", out var en) && comp is Behaviour b) b.enabled = en.ValueKind != JsonValueKind.False;
            if (c.TryGetProperty("fields", out var fields)) _pendingFields.Add((comp, fields, $"{path}:{type.Name}"));
        }

        private static Type ComponentType(JsonElement typeName, string path)
        {
            string name = typeName.ValueKind == JsonValueKind.String ? typeName.GetString()! : typeName.GetRawText();
            return TypeRegistry.FindComponent(name)
                ?? throw new ObjectTreeFormatException($"the component type '{name}' (on '{path}') was not found in the loaded assemblies or cannot be created");
        }

        public EngineObject? ReadReference(JsonElement e, Type wanted, string where)
        {
            if (e.ValueKind != JsonValueKind.Object)
                throw new ObjectTreeFormatException($"{where}: a reference must be {{\"$ref\": …}}, {{\"$id\": …}} or {{\"$asset\": …}}");
            if (e.TryGetProperty("$asset", out var assetName))
            {
                string name = assetName.GetString() ?? "";
                var asset = assets.ResolveAsset(name, wanted);
                if (asset is null) warnings.Add($"{where}: the {wanted.Name} asset '{name}' was not found; the field stays empty");
                return asset;
            }
            GameObject? node = null;
            if (e.TryGetProperty("$ref", out var path)) _byPath.TryGetValue(path.GetString() ?? "", out node);
            else if (e.TryGetProperty("$id", out var id)) _byId.TryGetValue(id.ToString(), out node);
            if (node is null) throw new ObjectTreeFormatException($"{where}: the reference {e.GetRawText()} names no object of the document");
            return PickFromNode(node, e, wanted, where);
        }

        private static EngineObject PickFromNode(GameObject node, JsonElement e, Type wanted, string where)
        {
            Type? componentType = null;
            if (e.TryGetProperty("component", out var ct))
                componentType = TypeRegistry.Find(ct.GetString() ?? "")
                    ?? throw new ObjectTreeFormatException($"{where}: the component type '{ct.GetString()}' was not found");
            int index = e.TryGetProperty("index", out var ix) ? ix.GetInt32() : 0;
            EngineObject? found;
            if (componentType is null && wanted.IsAssignableFrom(typeof(GameObject))) found = node;
            else
            {
                var matches = node.Components.Where(c => componentType is null ? wanted.IsInstanceOfType(c) : c.GetType() == componentType).ToList();
                found = index >= 0 && index < matches.Count ? matches[index] : null;
            }
            if (found is null || !wanted.IsInstanceOfType(found))
                throw new ObjectTreeFormatException($"{where}: '{node.name}' has no {(componentType ?? wanted).Name} to refer to");
            return found;
        }

        private static JsonElement Get(JsonElement e, JsonValueKind kind, string path, string what) =>
            e.ValueKind == kind ? e : throw new ObjectTreeFormatException($"'{path}': \"{what}\" must be a JSON {kind.ToString().ToLowerInvariant()}");
    }
}
