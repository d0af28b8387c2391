/*
 * Turns animation clips into JSON and back. Loading goes through Prepare, which parses the bytes,
 * then Build, which fills an AnimClip from the parsed tree and passes each curve's keys to
 * ReadCurve. ReadCurve sorts the keys and lets Shape work out slopes when no key brings its own.
 * Encode writes each key with both slopes, so a stored clip reads back without its interpolation
 * being named. An infinite slope in memory and a null in JSON both mean a step, and Slope and
 * WriteSlope keep the two in agreement.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// An animation clip is stored as JSON: { "length": 1.0, "frameRate": 30, "wrapMode": "Loop",
/// "curves": [ { "path": "Arm", "property": "localEulerAngles.z", "interpolation": "linear",
/// "keys": [ [0, 0], [0.5, 30], [1, 0] ] } ],
/// "events": [ { "time": 0.5, "function": "PlaySound", "string": "step|0|0|1", "float": 0, "int": 0 } ] }.
/// A key is [time, value] shaped by the curve's "interpolation" ("linear" between keys, the default; "smooth",
/// with slopes averaged across each key; "constant", holding each value until the next key), or
/// [time, value, in-slope, out-slope] with its own slopes (null for a step). Only "keys" is required; "length" may
/// make the clip longer than its last key; events need "time" and "function".
/// </summary>
internal sealed class AnimClipCodec : AssetCodec
{
    public override string TypeName => "AnimClip";
    public override Type AssetType => typeof(AnimClip);

    public override object Prepare(byte[] data, BundleAssetInfo info) => CodecJson.Parse(data, info);

    public override EngineObject Build(object prepared, BundleAssetInfo info, IAssetResolver assets)
    {
        var root = ((JsonDocument)prepared).RootElement;
        string where = $"the clip '{info.Name}'";
        var clip = new AnimClip(info.ShortName);
        try
        {
            // These three are optional; a clip without them keeps the values its constructor gave.
            // The wrap mode ignores case.
            if (root.TryGetProperty("frameRate", out var fr)) clip.frameRate = fr.GetSingle();
            if (root.TryGetProperty("wrapMode", out var wm)) clip.wrapMode = Enum.Parse<WrapMode>(wm.GetString() ?? "", ignoreCase: true);
            if (root.TryGetProperty("length", out var len)) clip.length = len.GetSingle();
            if (root.TryGetProperty("curves", out var curves))
                foreach (var c in curves.EnumerateArray())
                {
                    string property = c.GetProperty("property").GetString() ?? throw new InvalidDataException($"{where}: a curve has no property");
                    string path = c.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "";
                    // A missing or null interpolation means linear. Unlike the wrap mode, the name
                    // is matched with its exact case in Shape.
                    string mode = c.TryGetProperty("interpolation", out var m) ? m.GetString() ?? "linear" : "linear";
                    clip.SetCurve(path, property, ReadCurve(c.GetProperty("keys"), mode, $"{where}, curve {property}"));
                }
            if (root.TryGetProperty("events", out var events))
                foreach (var e in events.EnumerateArray())
                    clip.AddEvent(new ClipEvent
                    {
                        time = e.GetProperty("time").GetSingle(),
                        functionName = e.GetProperty("function").GetString() ?? "",
                        stringParameter = e.TryGetProperty("string", out var s) ? s.GetString() ?? "" : "",
                        floatParameter = e.TryGetProperty("float", out var f) ? f.GetSingle() : 0f,
                        intParameter = e.TryGetProperty("int", out var i) ? i.GetInt32() : 0,
                    });
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            // A missing property, a value of the wrong JSON kind, a number that does not fit and
            // an unknown enum name all surface as InvalidDataException. The InvalidDataExceptions
            // thrown inside the block do not match the filter, so they keep their more precise
            // message.
            throw new InvalidDataException($"{where} is not a valid clip ({e.Message})");
        }
        return clip;
    }

    private static AnimationCurve ReadCurve(JsonElement keys, string mode, string where)
    {
        var list = new List<Keyframe>();
        // One key with four elements turns off shaping for the whole curve; two-element keys
        // beside it then keep the slopes the Keyframe constructor gave them.
        bool explicitSlopes = false;
        foreach (var k in keys.EnumerateArray())
        {
            int n = k.GetArrayLength();
            if (n != 2 && n != 4) throw new InvalidDataException($"{where}: a key is [time, value] or [time, value, in, out]");
            var key = new Keyframe(k[0].GetSingle(), k[1].GetSingle());
            if (n == 4)
            {
                explicitSlopes = true;
                key.inTangent = Slope(k[2]);
                key.outTangent = Slope(k[3]);
            }
            list.Add(key);
        }
        // Must come before Shape, which takes the list neighbours of a key as its neighbours in
        // time. The file may therefore list keys in any order.
        list.Sort(static (a, b) => a.time.CompareTo(b.time));
        if (!explicitSlopes) Shape(list, mode, where);
        return new AnimationCurve(list.ToArray());
    }

    /// <summary>
    /// Null becomes positive infinity, the same marker Shape uses for "constant".
    /// </summary>
    private static float Slope(JsonElement e) => e.ValueKind == JsonValueKind.Null ? float.PositiveInfinity : e.GetSingle();

    /// <summary>Gives keys without slopes the slopes of their interpolation.</summary>
    private static void Shape(List<Keyframe> keys, string mode, string where)
    {
        // Slopes are written while the loop runs, but SlopeBetween reads only times and values, so
        // earlier passes do not affect later ones. A curve without keys never reaches the check of
        // the mode.
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            float before = i > 0 ? SlopeBetween(keys[i - 1], k) : 0f;
            float after = i < keys.Count - 1 ? SlopeBetween(k, keys[i + 1]) : 0f;
            switch (mode)
            {
                case "linear":
                    // An end key has one neighbour, so both its sides take that slope. Keys (0,
                    // 0), (0.5, 30), (1, 0) give segment slopes 60 and -60: the first key gets 60
                    // and 60, the middle 60 and -60, the last -60 and -60. A lone key gets 0.
                    k.inTangent = i > 0 ? before : after;
                    k.outTangent = i < keys.Count - 1 ? after : before;
                    break;
                case "smooth":
                    // The end keys are flat. With keys (0, 0), (1, 2), (2, 6) the middle slope is
                    // (2 + 4) / 2 = 3.
                    float s = i == 0 || i == keys.Count - 1 ? 0f : (before + after) / 2f;
                    k.inTangent = s;
                    k.outTangent = s;
                    break;
                case "constant":
                    k.inTangent = float.PositiveInfinity;
                    k.outTangent = float.PositiveInfinity;
                    break;
                default:
                    throw new InvalidDataException($"{where}: interpolation '{mode}' is not linear, smooth or constant");
            }
            keys[i] = k;
        }
    }

    /// <summary>
    /// Two keys at the same time give slope 0 instead of a division by zero.
    /// </summary>
    private static float SlopeBetween(Keyframe a, Keyframe b) => b.time > a.time ? (b.value - a.value) / (b.time - a.time) : 0f;

    /// <summary>
    /// A clip refers to no other asset, so the naming function and the set stay unused, in line
    /// with the base class's empty ReferencedNames.
    /// </summary>
    public override byte[] Encode(EngineObject asset, Func<EngineObject, string?> assetName, ISet<EngineObject> referenced)
    {
        var clip = (AnimClip)asset;
        return CodecJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteNumber("length", clip.length);
            w.WriteNumber("frameRate", clip.frameRate);
            w.WriteString("wrapMode", clip.wrapMode.ToString());
            w.WriteStartArray("curves");
            foreach (var c in clip.curves)
            {
                w.WriteStartObject();
                w.WriteString("path", c.path);
                w.WriteString("property", c.property);
                w.WriteStartArray("keys");
                // Keys are written with four elements, which makes ReadCurve skip Shape and take
                // the slopes as they stand. That is why no "interpolation" is written.
                for (int i = 0; i < c.curve.length; i++)
                {
                    var k = c.curve[i];
                    w.WriteStartArray();
                    w.WriteNumberValue(k.time);
                    w.WriteNumberValue(k.value);
                    WriteSlope(w, k.inTangent);
                    WriteSlope(w, k.outTangent);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("events");
            foreach (var e in clip.EventList)
            {
                w.WriteStartObject();
                w.WriteNumber("time", e.time);
                w.WriteString("function", e.functionName);
                w.WriteString("string", e.stringParameter);
                w.WriteNumber("float", e.floatParameter);
                w.WriteNumber("int", e.intParameter);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    private static void WriteSlope(Utf8JsonWriter w, float slope)
    {
        // Utf8JsonWriter refuses infinities and NaN as numbers, so a slope that is not finite is
        // written as null and comes back as positive infinity.
        if (float.IsFinite(slope)) w.WriteNumberValue(slope);
        else w.WriteNullValue();
    }
}
