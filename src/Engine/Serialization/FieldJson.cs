/*
 * Converts component fields to JSON and back by reflection, with SerializedFields deciding which
 * fields take part. WriteFields and Write call each other to descend into lists and nested
 * records, and ReadFields, Read and ReadValue do the same on the way back. Writing goes by the
 * runtime type of the value, reading by the declared type of the field, so a type added to one
 * side needs its match on the other. References to engine objects are left to the writer or reader
 * passed in. While reading, a path is carried along so that errors and warnings name the exact
 * spot.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>Writes a reference to an engine object (an object of the tree or an asset) in place of a field value.</summary>
internal interface IReferenceWriter
{
    /// <summary>
    /// Must write exactly one JSON value: the property name is already out, or an array is open.
    /// Destroyed objects do not get here, since Write turns them into null.
    /// </summary>
    void WriteReference(Utf8JsonWriter w, EngineObject target);
}

/// <summary>Turns a reference written by <see cref="IReferenceWriter"/> back into an object of the wanted type.</summary>
internal interface IReferenceReader
{
    /// <summary>
    /// Not called for a JSON null, which ReadValue answers itself. The result is put into a field
    /// or list of the wanted type, so it must fit that type.
    /// </summary>
    EngineObject? ReadReference(JsonElement e, Type wanted, string where);
}

/// <summary>A template or scene document that cannot be read; the message says where and why.</summary>
internal sealed class ObjectTreeFormatException(string message) : Exception(message);

/// <summary>
/// The JSON form of saved component state. Numbers, booleans and text are JSON scalars; enumerations are their member
/// names; vectors, quaternions and colours are arrays of their components (x, y, z, w / r, g, b, a); rectangles are
/// [x, y, width, height]; arrays and lists are JSON arrays; other structures and [Serializable] classes are objects
/// of their saved fields; engine objects are references ({"$ref": …} inside the tree, {"$asset": name} for assets).
/// </summary>
internal static class FieldJson
{
    public static void WriteFields(Utf8JsonWriter w, object owner, IReferenceWriter refs)
    {
        w.WriteStartObject();
        // Goes by the runtime type, so fields of a derived class are included. ReadFields asks the
        // same list, which keeps the names matching.
        foreach (var f in SerializedFields.For(owner.GetType()))
        {
            w.WritePropertyName(f.Name);
            Write(w, f.GetValue(owner), f.FieldType, refs);
        }
        w.WriteEndObject();
    }

    public static void Write(Utf8JsonWriter w, object? value, Type type, IReferenceWriter refs)
    {
        // The order matters: engine objects must become references, and vectors, colours and
        // rectangles must become arrays, before the general record case below could take them as
        // field objects.
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case EngineObject eo:
                // A destroyed object is saved as null, so it reads back as no reference.
                if (eo.IsDestroyed) w.WriteNullValue();
                else refs.WriteReference(w, eo);
                return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case char c: w.WriteStringValue(c.ToString()); return;
            // Combined flags come out as "A, B" and a value without a name as its digits;
            // Enum.Parse accepts both when reading.
            case Enum e: w.WriteStringValue(e.ToString()); return;
            // Kept apart from double so the shortest float text is written: 0.1f becomes 0.1 and
            // not 0.10000000149011612.
            case float f: WriteDouble(w, f); return;
            case double d: WriteDouble(w, d); return;
            case decimal m: w.WriteNumberValue(m); return;
            case byte or sbyte or short or ushort or int: w.WriteNumberValue(Convert.ToInt32(value)); return;
            case uint or long: w.WriteNumberValue(Convert.ToInt64(value)); return;
            case ulong u: w.WriteNumberValue(u); return;
            case Vector2 v: Floats(w, v.x, v.y); return;
            case Vector3 v: Floats(w, v.x, v.y, v.z); return;
            case Vector4 v: Floats(w, v.x, v.y, v.z, v.w); return;
            case Quaternion q: Floats(w, q.x, q.y, q.z, q.w); return;
            case Color c: Floats(w, c.r, c.g, c.b, c.a); return;
            case Rect r: Floats(w, r.x, r.y, r.width, r.height); return;
            // The channels are whole numbers from 0 to 255, unlike those of Color, which are
            // written as floats.
            case Color32 c:
                w.WriteStartArray();
                w.WriteNumberValue(c.r); w.WriteNumberValue(c.g); w.WriteNumberValue(c.b); w.WriteNumberValue(c.a);
                w.WriteEndArray();
                return;
        }
        // From here on the value is a container or a record. The declared type serves only the
        // error message at the end.
        var actual = value.GetType();
        if (ElementType(actual) is { } element)
        {
            w.WriteStartArray();
            // Each item goes back through Write, so null items, nested lists and references follow
            // the same rules as fields.
            foreach (var item in (IEnumerable)value) Write(w, item, element, refs);
            w.WriteEndArray();
            return;
        }
        if (IsRecord(actual))
        {
            WriteFields(w, value, refs);
            return;
        }
        // Fails loudly instead of leaving the field out, so a type that cannot be saved is noticed
        // when writing.
        throw new ObjectTreeFormatException($"a value of type {actual.FullName} cannot be saved (declared as {type.FullName})");
    }

    /// <summary>Sets the fields of <paramref name="owner"/> named in <paramref name="fields"/>; unknown names are reported.</summary>
    public static void ReadFields(JsonElement fields, object owner, IReferenceReader refs, string where, List<string> warnings)
    {
        if (fields.ValueKind != JsonValueKind.Object) throw new ObjectTreeFormatException($"{where}: the fields must be a JSON object");
        // Only fields named in the JSON are set; the others keep what the constructor gave them. A
        // name that appears twice is set twice, and the last value stays.
        var known = SerializedFields.For(owner.GetType());
        foreach (var p in fields.EnumerateObject())
        {
            FieldInfo? f = null;
            // Names must match exactly, including case.
            foreach (var k in known)
                if (k.Name == p.Name) { f = k; break; }
            if (f is null)
            {
                // An unknown name is only a warning, so data holding a field the class lacks still
                // loads.
                warnings.Add($"{where}: {owner.GetType().FullName} has no saved field '{p.Name}'");
                continue;
            }
            // The path grows with each level, for example "Door.items[2].size", which is what a
            // message from deep inside will show.
            f.SetValue(owner, Read(p.Value, f.FieldType, refs, $"{where}.{p.Name}", warnings));
        }
    }

    public static object? Read(JsonElement e, Type type, IReferenceReader refs, string where, List<string> warnings)
    {
        // Turns the errors of the JSON getters, Enum.Parse and the checked casts into one that
        // names the place. ObjectTreeFormatException is not in the filter, so an error from a
        // nested Read passes through with its own, more exact path instead of being wrapped at
        // every level.
        try
        {
            return ReadValue(e, type, refs, where, warnings);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            throw new ObjectTreeFormatException($"{where}: {e.ValueKind} value {Shorten(e)} does not fit {type.Name} ({ex.Message})");
        }
    }

    private static object? ReadValue(JsonElement e, Type type, IReferenceReader refs, string where, List<string> warnings)
    {
        // Comes first so that the code below need not handle null. A value type cannot be null and
        // gets a fresh instance instead, 0 for an int.
        if (e.ValueKind == JsonValueKind.Null)
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        // Must stand before the list and record cases, so that an engine object is looked up and
        // not built anew from its fields.
        if (typeof(EngineObject).IsAssignableFrom(type)) return refs.ReadReference(e, type, where);
        if (type == typeof(string)) return e.GetString();
        if (type == typeof(bool)) return e.GetBoolean();
        // Numbers are accepted besides names. An unknown or wrongly cased name makes Enum.Parse
        // throw, which Read reports with its path.
        if (type.IsEnum)
            return e.ValueKind == JsonValueKind.Number ? Enum.ToObject(type, e.GetInt64()) : Enum.Parse(type, e.GetString()!, ignoreCase: false);
        // An empty or longer string is an error; it is not cut to its first character.
        if (type == typeof(char)) return e.GetString() is { Length: 1 } s ? s[0] : throw new FormatException("one character expected");
        // A number too large for a float becomes infinity here rather than an error.
        if (type == typeof(float)) return (float)ReadDouble(e);
        if (type == typeof(double)) return ReadDouble(e);
        if (type == typeof(decimal)) return e.GetDecimal();
        // The integer getters reject fractions and numbers out of range, so 300 for a byte is an
        // error and does not wrap round.
        if (type == typeof(int)) return e.GetInt32();
        if (type == typeof(long)) return e.GetInt64();
        if (type == typeof(short)) return e.GetInt16();
        if (type == typeof(byte)) return e.GetByte();
        if (type == typeof(sbyte)) return e.GetSByte();
        if (type == typeof(ushort)) return e.GetUInt16();
        if (type == typeof(uint)) return e.GetUInt32();
        if (type == typeof(ulong)) return e.GetUInt64();
        if (type == typeof(Vector2)) { var f = Floats(e, 2, where); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(e, 3, where); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(e, 4, where); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) { var f = Floats(e, 4, where); return new Quaternion(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color)) { var f = Floats(e, 4, where); return new Color(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { var f = Floats(e, 4, where); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color32))
        {
            var f = Floats(e, 4, where);
            // The checked casts make 256 or -1 an error that Read reports, where an unchecked cast
            // could store a wrong channel value. A fraction is cut off: 12.9 becomes 12.
            return new Color32(checked((byte)f[0]), checked((byte)f[1]), checked((byte)f[2]), checked((byte)f[3]));
        }
        if (ElementType(type) is { } element)
        {
            if (e.ValueKind != JsonValueKind.Array) throw new ObjectTreeFormatException($"{where}: a JSON array is expected");
            // Items are gathered first because an array needs its length when it is created. An
            // empty JSON array gives an empty array or list, not null.
            var items = new List<object?>();
            int i = 0;
            // The index goes into the path, so a bad third item is reported as "[2]".
            foreach (var item in e.EnumerateArray()) items.Add(Read(item, element, refs, $"{where}[{i++}]", warnings));
            if (type.IsArray)
            {
                var arr = Array.CreateInstance(element, items.Count);
                for (int k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
                return arr;
            }
            // The non-generic IList lets one piece of code fill a List of any element type.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        if (IsRecord(type))
        {
            // Held as object, so a structure stays in one box: ReadFields sets the fields inside
            // that box, and the filled box is what is returned.
            var obj = Activator.CreateInstance(type)!;
            ReadFields(e, obj, refs, where, warnings);
            return obj;
        }
        // Reached when the declared type is an interface, an abstract class or a class that
        // IsRecord turns down, whatever the JSON holds.
        throw new ObjectTreeFormatException($"{where}: fields of type {type.FullName} cannot be read");
    }

    /// <summary>Reads a value that holds no engine-object references (asset files use this for their own fields).</summary>
    public static T ReadPlain<T>(JsonElement e, string where) => (T)Read(e, typeof(T), NoReferences.Instance, where, new List<string>())!;

    /// <summary>
    /// A live engine object anywhere in the value throws; a null or destroyed one is still written
    /// as null, because Write handles those before it asks for a reference.
    /// </summary>
    public static void WritePlain<T>(Utf8JsonWriter w, T value) => Write(w, value, typeof(T), NoReferences.Instance);

    /// <summary>
    /// Stands in for both reference interfaces where references are forbidden. It holds no state,
    /// so one shared instance is enough.
    /// </summary>
    private sealed class NoReferences : IReferenceReader, IReferenceWriter
    {
        public static readonly NoReferences Instance = new();
        public EngineObject? ReadReference(JsonElement e, Type wanted, string where) =>
            throw new ObjectTreeFormatException($"{where}: no object references are allowed here");
        public void WriteReference(Utf8JsonWriter w, EngineObject target) =>
            throw new ArgumentException($"'{target}' cannot be referenced here");
    }

    /// <summary>The element type of an array or a List&lt;T&gt;; null for anything else.</summary>
    private static Type? ElementType(Type t) =>
        t.IsArray && t.GetArrayRank() == 1 ? t.GetElementType()
        : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    /// <summary>A structure or a [Serializable] class with a parameterless constructor: saved as its fields.</summary>
    private static bool IsRecord(Type t) =>
        !t.IsPrimitive && !t.IsAbstract && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t) &&
        (t.IsValueType || (t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) is not null));

    /// <summary>
    /// Serves the vector-like types, whose component order here must match the constructor
    /// arguments in ReadValue.
    /// </summary>
    private static void Floats(Utf8JsonWriter w, params ReadOnlySpan<float> values)
    {
        w.WriteStartArray();
        foreach (var v in values) WriteDouble(w, v);
        w.WriteEndArray();
    }

    /// <summary>JSON has no infinities or NaN: those are written as the strings "Infinity", "-Infinity" and "NaN".</summary>
    private static void WriteDouble(Utf8JsonWriter w, double v)
    {
        // Utf8JsonWriter throws on NaN and infinity, hence the text form; ReadDouble turns it back
        // into the number.
        if (double.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteStringValue(v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A separate overload, because passing a float through the double one would write its widened
    /// digits.
    /// </summary>
    private static void WriteDouble(Utf8JsonWriter w, float v)
    {
        if (float.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteStringValue(v.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Text is parsed whatever it holds, so "1.5" is accepted as well as "NaN". The invariant
    /// culture keeps the decimal point independent of the machine's settings.
    /// </summary>
    private static double ReadDouble(JsonElement e) => e.ValueKind == JsonValueKind.String
        ? double.Parse(e.GetString()!, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture)
        : e.GetDouble();

    private static float[] Floats(JsonElement e, int count, string where)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array. The
        // exact count stops a Vector3 from being read out of two or four numbers.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new ObjectTreeFormatException($"{where}: an array of {count} numbers is expected, not {Shorten(e)}");
        var f = new float[count];
        int i = 0;
        foreach (var item in e.EnumerateArray()) f[i++] = (float)ReadDouble(item);
        return f;
    }

    /// <summary>
    /// Keeps error messages short: up to 40 characters are shown whole, while 41 or more become the
    /// first 37 plus three dots, again 40.
    /// </summary>
    private static string Shorten(JsonElement e)
    {
        var text = e.GetRawText();
        return text.Length <= 40 ? text : text[..37] + "...";
    }
}
