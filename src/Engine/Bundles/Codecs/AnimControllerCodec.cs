/*
 * Stores two kinds of asset as JSON: animation controllers, and sets of replacement clips laid
 * over a controller. In both codecs Prepare only parses, while Build creates the object and asks
 * the resolver for the assets it names. Encode does the reverse, writing a name for each asset
 * used and adding that asset to the referenced set. ReferencedNames finds the same names in stored
 * bytes without building anything. BundleWriter derives an entry's dependencies from the set for
 * engine objects and from ReferencedNames for files, so a new kind of reference has to be added to
 * Build, Encode and ReferencedNames together.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// An animation controller is stored as JSON:
/// { "parameters": [ { "name": "walking", "type": "Bool", "default": false } ],
///   "layers": [ { "name": "Base", "weight": 1, "default": "Idle",
///     "states": [ { "name": "Idle", "clip": "idle", "speed": 1, "speedParameter": "pace", "tag": "",
///       "transitions": [ { "to": "Walk", "exitTime": 0.9, "duration": 0.1, "offset": 0,
///         "conditions": [ { "parameter": "walking", "mode": "If", "threshold": 0 } ] } ] } ],
///     "anyState": [ transitions ] } ] }.
/// Clips are named like any asset reference; a transition with "exitTime" waits for it. Parameter types are Float,
/// Int, Bool and Trigger; condition modes If, IfNot, Greater, Less, Equals and NotEqual.
/// </summary>
internal sealed class AnimControllerCodec : AssetCodec
{
    public override string TypeName => "AnimController";
    public override Type AssetType => typeof(AnimController);

    /// <summary>
    /// Only the JSON syntax is handled here, since this step may run on any thread; names of clips
    /// are resolved in Build.
    /// </summary>
    public override object Prepare(byte[] data, BundleAssetInfo info) => CodecJson.Parse(data, info);

    public override EngineObject Build(object prepared, BundleAssetInfo info, IAssetResolver assets)
    {
        var root = ((JsonDocument)prepared).RootElement;
        string where = $"the controller '{info.Name}'";
        var c = new AnimController(info.ShortName);
        try
        {
            if (root.TryGetProperty("parameters", out var ps))
                foreach (var p in ps.EnumerateArray())
                {
                    // Both name and type must be present, and the type ignores case. A parameter
                    // without "default" keeps what AddParameter gave it.
                    var parameter = c.AddParameter(p.GetProperty("name").GetString() ?? "", Enum.Parse<AnimParameterType>(p.GetProperty("type").GetString() ?? "", true));
                    if (!p.TryGetProperty("default", out var d)) continue;
                    // The declared type decides which JSON value is accepted: true or false for
                    // Bool and Trigger, a whole number for Int, any number for Float. A default of
                    // 1 on a Bool, or 2.5 on an Int, makes the load fail.
                    switch (parameter.type)
                    {
                        case AnimParameterType.Bool or AnimParameterType.Trigger: parameter.defaultBool = d.GetBoolean(); break;
                        case AnimParameterType.Int: parameter.defaultInt = d.GetInt32(); break;
                        default: parameter.defaultFloat = d.GetSingle(); break;
                    }
                }
            // "layers" is the one property the root must have; without it GetProperty throws and
            // the controller is rejected.
            foreach (var l in root.GetProperty("layers").EnumerateArray())
            {
                var layer = c.AddLayer(l.GetProperty("name").GetString() ?? "");
                if (l.TryGetProperty("weight", out var weight)) layer.defaultWeight = weight.GetSingle();
                if (l.TryGetProperty("states", out var states))
                    foreach (var s in states.EnumerateArray())
                    {
                        // A state may have no clip: a missing, null or empty name leaves it null.
                        // A name that is given must resolve to an AnimClip, otherwise the whole
                        // controller fails to load.
                        AnimClip? clip = null;
                        if (s.TryGetProperty("clip", out var cl) && cl.GetString() is { Length: > 0 } clipName)
                            clip = assets.ResolveAsset(clipName, typeof(AnimClip)) as AnimClip
                                ?? throw new InvalidDataException($"{where}: the clip '{clipName}' was not found");
                        var state = c.AddState(layer, s.GetProperty("name").GetString() ?? "", clip);
                        if (s.TryGetProperty("speed", out var sp)) state.speed = sp.GetSingle();
                        if (s.TryGetProperty("speedParameter", out var spp)) state.speedParameter = spp.GetString();
                        if (s.TryGetProperty("tag", out var tag)) state.tag = tag.GetString() ?? "";
                        // AddRange runs ReadTransition at once, inside the try, so a malformed
                        // transition is reported with the controller's name like other bad data.
                        if (s.TryGetProperty("transitions", out var ts)) state.transitions.AddRange(ts.EnumerateArray().Select(ReadTransition));
                    }
                // Read after the states have been added, so the name in the file has the last word
                // on the layer's default.
                if (l.TryGetProperty("default", out var def)) layer.defaultState = def.GetString() ?? "";
                if (l.TryGetProperty("anyState", out var any)) layer.anyStateTransitions.AddRange(any.EnumerateArray().Select(ReadTransition));
            }
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            // Converts the errors of the JSON accessors and Enum.Parse into the exception
            // AssetCodec promises for damaged data. The missing-clip error above is already an
            // InvalidDataException and passes through unchanged.
            throw new InvalidDataException($"{where} is not a valid controller ({e.Message})");
        }
        return c;
    }

    /// <summary>
    /// Reads one transition, for a state's own list as well as the layer's "anyState" list. Only
    /// "to" is required; each condition needs a parameter and a mode, and its threshold falls back
    /// to 0.
    /// </summary>
    private static AnimTransition ReadTransition(JsonElement t)
    {
        var transition = new AnimTransition { destination = t.GetProperty("to").GetString() ?? "" };
        // The presence of the property sets the flag, not its value: "exitTime": 0 still gives a
        // transition with an exit time.
        if (t.TryGetProperty("exitTime", out var exit))
        {
            transition.hasExitTime = true;
            transition.exitTime = exit.GetSingle();
        }
        if (t.TryGetProperty("duration", out var d)) transition.duration = d.GetSingle();
        if (t.TryGetProperty("offset", out var o)) transition.offset = o.GetSingle();
        if (t.TryGetProperty("conditions", out var cs))
            foreach (var c in cs.EnumerateArray())
                transition.conditions.Add(new AnimCondition
                {
                    parameter = c.GetProperty("parameter").GetString() ?? "",
                    mode = Enum.Parse<AnimConditionMode>(c.GetProperty("mode").GetString() ?? "", true),
                    threshold = c.TryGetProperty("threshold", out var th) ? th.GetSingle() : 0f,
                });
        return transition;
    }

    /// <summary>
    /// Empty names are dropped because Build treats them as "no clip", so they are no dependency.
    /// </summary>
    public override IEnumerable<string> ReferencedNames(byte[] data) => CodecJson.StringsOf(data, "clip").Where(n => n.Length > 0).ToList();

    /// <summary>
    /// Writes what Build reads and collects the clips used. An unnamed clip stops the writing with
    /// an ArgumentException, as the stored state could not point to it.
    /// </summary>
    public override byte[] Encode(EngineObject asset, Func<EngineObject, string?> assetName, ISet<EngineObject> referenced)
    {
        var c = (AnimController)asset;
        return CodecJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("parameters");
            foreach (var p in c.parameters)
            {
                w.WriteStartObject();
                w.WriteString("name", p.name);
                w.WriteString("type", p.type.ToString());
                // The cases must match the switch in Build, which reads each default with the
                // accessor for its parameter type.
                switch (p.type)
                {
                    case AnimParameterType.Bool or AnimParameterType.Trigger: w.WriteBoolean("default", p.defaultBool); break;
                    case AnimParameterType.Int: w.WriteNumber("default", p.defaultInt); break;
                    default: w.WriteNumber("default", p.defaultFloat); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("layers");
            foreach (var l in c.layers)
            {
                w.WriteStartObject();
                w.WriteString("name", l.name);
                w.WriteNumber("weight", l.defaultWeight);
                w.WriteString("default", l.defaultState);
                w.WriteStartArray("states");
                foreach (var s in l.states)
                {
                    w.WriteStartObject();
                    w.WriteString("name", s.name);
                    // A state without a clip gets no "clip" property. When BundleWriter calls
                    // this, the name is the clip's entry name if it is in the same bundle,
                    // otherwise the clip's own name.
                    if (s.clip is { } clip)
                    {
                        w.WriteString("clip", assetName(clip) ?? throw new ArgumentException($"The clip of state '{s.name}' of controller '{c.name}' has no name"));
                        referenced.Add(clip);
                    }
                    w.WriteNumber("speed", s.speed);
                    // Left out when null, so that Build leaves the property untouched on loading.
                    if (s.speedParameter is not null) w.WriteString("speedParameter", s.speedParameter);
                    w.WriteString("tag", s.tag);
                    WriteTransitions(w, "transitions", s.transitions);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                WriteTransitions(w, "anyState", l.anyStateTransitions);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Counterpart of ReadTransition, shared by both lists of transitions. An empty list is still
    /// written, as an empty array.
    /// </summary>
    private static void WriteTransitions(Utf8JsonWriter w, string name, List<AnimTransition> transitions)
    {
        w.WriteStartArray(name);
        foreach (var t in transitions)
        {
            w.WriteStartObject();
            w.WriteString("to", t.destination);
            // Written only when the flag is set, because ReadTransition takes the mere presence of
            // the property as the flag.
            if (t.hasExitTime) w.WriteNumber("exitTime", t.exitTime);
            w.WriteNumber("duration", t.duration);
            w.WriteNumber("offset", t.offset);
            w.WriteStartArray("conditions");
            foreach (var c in t.conditions)
            {
                w.WriteStartObject();
                w.WriteString("parameter", c.parameter);
                w.WriteString("mode", c.mode.ToString());
                w.WriteNumber("threshold", c.threshold);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}

/// <summary>
/// Overrides of a controller's clips are stored as JSON: { "controller": "hero", "overrides": { "Walk": "sneak" } },
/// the controller and the replacement clips named like any asset reference, the originals by clip name.
/// </summary>
internal sealed class AnimOverridesCodec : AssetCodec
{
    public override string TypeName => "AnimOverrides";
    public override Type AssetType => typeof(AnimOverrides);

    public override object Prepare(byte[] data, BundleAssetInfo info) => CodecJson.Parse(data, info);

    /// <summary>
    /// Resolves the controller first, since AnimOverrides is constructed around it, then assigns
    /// the replacements by the original clip's name. A controller or clip that cannot be resolved
    /// raises InvalidDataException, so no partly filled object is returned.
    /// </summary>
    public override EngineObject Build(object prepared, BundleAssetInfo info, IAssetResolver assets)
    {
        var root = ((JsonDocument)prepared).RootElement;
        string where = $"the overrides '{info.Name}'";
        if (!root.TryGetProperty("controller", out var c) || c.GetString() is not { Length: > 0 } controllerName)
            throw new InvalidDataException($"{where} name no controller");
        // Asked for by the base type, so the name may lead to any kind of AnimControllerBase, not
        // just an AnimController.
        var baseController = assets.ResolveAsset(controllerName, typeof(AnimControllerBase)) as AnimControllerBase
            ?? throw new InvalidDataException($"{where}: the controller '{controllerName}' was not found");
        var overrides = new AnimOverrides(baseController) { name = info.ShortName };
        if (root.TryGetProperty("overrides", out var map))
            foreach (var p in map.EnumerateObject())
                overrides[p.Name] = assets.ResolveAsset(p.Value.GetString() ?? "", typeof(AnimClip)) as AnimClip
                    ?? throw new InvalidDataException($"{where}: the clip '{p.Value.GetString()}' for '{p.Name}' was not found");
        return overrides;
    }

    /// <summary>
    /// The clips sit under property names that differ from file to file, so the map is walked here
    /// instead of searching for one fixed name. For { "controller": "hero", "overrides": { "Walk":
    /// "sneak" } } the result is hero and sneak; Walk is only a key and no dependency.
    /// </summary>
    public override IEnumerable<string> ReferencedNames(byte[] data)
    {
        // Comments and trailing commas are accepted. Malformed JSON throws JsonException, which
        // BundleWriter turns into an ArgumentException naming the asset.
        using var doc = JsonDocument.Parse(data, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var names = new List<string>();
        if (doc.RootElement.TryGetProperty("controller", out var c) && c.GetString() is { Length: > 0 } name) names.Add(name);
        if (doc.RootElement.TryGetProperty("overrides", out var map))
            foreach (var p in map.EnumerateObject())
                if (p.Value.GetString() is { Length: > 0 } clip) names.Add(clip);
        // The list holds strings of its own, so it stays usable after the document is disposed.
        return names;
    }

    /// <summary>
    /// Writes the controller and the replacements by asset name and adds them to the referenced
    /// set; an unnamed one raises ArgumentException.
    /// </summary>
    public override byte[] Encode(EngineObject asset, Func<EngineObject, string?> assetName, ISet<EngineObject> referenced)
    {
        var o = (AnimOverrides)asset;
        return CodecJson.Write(w =>
        {
            w.WriteStartObject();
            if (o.baseController is { } b)
            {
                w.WriteString("controller", assetName(b) ?? throw new ArgumentException($"The controller of overrides '{o.name}' has no name"));
                referenced.Add(b);
            }
            w.WriteStartObject("overrides");
            foreach (var (original, replacement) in o.GetOverrides())
            {
                // A clip without a replacement is left out, so it gets no override on loading.
                if (replacement is null) continue;
                // The two names differ in kind: the key is the original's own clip name, which
                // Build uses as the index into the overrides, while the value is an asset name for
                // the resolver. Only the replacement is therefore recorded as referenced.
                w.WriteString(original.name, assetName(replacement) ?? throw new ArgumentException($"The clip replacing '{original.name}' has no name"));
                referenced.Add(replacement);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        });
    }
}
