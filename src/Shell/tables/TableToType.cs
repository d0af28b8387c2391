/*
 * Converts the text fields of configuration rows into typed values. A record's AutoParse picks
 * fields by position and passes each to a TableToType converter; list converters split at the bar,
 * and object converters split at the comma and hand the parts to the object's own AutoParse. An
 * empty field yields zero, false, null or an empty list, while malformed numbers throw a
 * FormatException quoting the text. List and object converters wrap that error with the whole
 * field, so messages read from outer to inner. The converters keep no state between calls.
 */
using System.Globalization;

/// <summary>A value inside a table field, parsed from its comma-separated parts.</summary>
public interface ICfgObject
{
    void AutoParse(string[] source);
}

/// <summary>One table record, parsed from the tab-separated fields of its row.</summary>
public interface ICfg
{
    string GetKey();
    void Init();
    void AutoParse(string[] source);
}

/// <summary>Field encodings of the configuration tables: lists split at "|", objects at ",".</summary>
public static class TableToType
{
    /// <summary>
    /// Neither separator can be escaped, so list items cannot contain a bar, nor object parts a
    /// comma.
    /// </summary>
    public const char ListSeparator = '|';
    public const char ObjectSeparator = ',';

    public static int ToInt(string field) => field.Length == 0 ? 0 : ParseInt(field);

    /// <summary>
    /// List parsing calls this directly, bypassing ToInt's empty check: "1||2" throws rather than
    /// giving 1, 0, 2.
    /// </summary>
    private static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? v : throw new FormatException(string.Format("{0}不能转换为int类型", text));

    public static long ToLong(string field)
    {
        if (field.Length == 0) return 0;
        return long.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v)
            ? v : throw new FormatException(string.Format("{0}不能转换为long类型", field));
    }

    public static float ToFloat(string field) => field.Length == 0 ? 0f : ParseFloat(field);

    private static float ParseFloat(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
            ? v : throw new FormatException(string.Format("{0}不能转换为float类型", text));

    /// <summary>
    /// Unlike the number converters this never throws; "true" gives false as well.
    /// </summary>
    public static bool ToBool(string field) => field == "1";

    public static List<int> ToListInt(string field) => ToList(field, ParseInt, "List<int>");

    public static List<float> ToListFloat(string field) => ToList(field, ParseFloat, "List<float>");

    /// <summary>
    /// Empty parts are kept: "a||b" gives three strings, the middle one empty.
    /// </summary>
    public static List<string> ToListString(string field) => field.Length == 0 ? new List<string>() : field.Split(ListSeparator).ToList();

    public static T ToEnum<T>(string field) where T : struct, Enum => field.Length == 0 ? default : ParseEnum<T>(field);

    /// <summary>
    /// Accepts numbers only, not member names; Enum.ToObject does not check that a member with that
    /// number exists.
    /// </summary>
    private static T ParseEnum<T>(string text) where T : struct, Enum =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
            ? (T)Enum.ToObject(typeof(T), v)
            : throw new FormatException(string.Format("{0}不能转换为枚举{1}类型", text, typeof(T).Name));

    public static List<T> ToListEnum<T>(string field) where T : struct, Enum => ToList(field, ParseEnum<T>, $"枚举List<{typeof(T).Name}>");

    public static T? ToObject<T>(string field) where T : class, ICfgObject, new()
    {
        if (field.Length == 0) return null;
        try
        {
            var o = new T();
            o.AutoParse(field.Split(ObjectSeparator));
            return o;
        }
        catch (Exception e)
        {
            // Also covers a field with too few parts: "a" read as KeyValue fails at source[1] and
            // surfaces here as a FormatException.
            throw new FormatException(string.Format("{0}不能转换为{1}类型", field, typeof(T).Name) + "-->" + e.Message, e);
        }
    }

    public static List<T> ToListObject<T>(string field) where T : class, ICfgObject, new()
    {
        var list = new List<T>();
        if (field.Length == 0) return list;
        try
        {
            // Empty parts are skipped, so "a,1||b,2" gives two objects and ToObject never returns
            // null here.
            foreach (var part in field.Split(ListSeparator))
                if (part.Length > 0) list.Add(ToObject<T>(part)!);
        }
        catch (Exception e)
        {
            throw new FormatException(string.Format("{0}不能转换为List<{1}>类型", field, typeof(T).Name) + "-->" + e.Message, e);
        }
        return list;
    }

    /// <summary>Splits a list field; every part must parse (an empty part between two bars is an error).</summary>
    private static List<T> ToList<T>(string field, Func<string, T> parse, string typeName)
    {
        var list = new List<T>();
        if (field.Length == 0) return list;
        try
        {
            foreach (var part in field.Split(ListSeparator)) list.Add(parse(part));
        }
        catch (FormatException e)
        {
            throw new FormatException(string.Format("{0}不能转换为{1}类型", field, typeName) + "-->" + e.Message, e);
        }
        return list;
    }
}

/// <summary>A key and a value inside a field, written "key,value".</summary>
public sealed class KeyValue : ICfgObject
{
    public string key = "";
    public string value = "";

    public void AutoParse(string[] source)
    {
        // Parts beyond the second are dropped: "a,b,c" becomes key "a", value "b".
        key = source[0];
        value = source[1];
    }

    public override string ToString() => key + "," + value;
}
