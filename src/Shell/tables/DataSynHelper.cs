using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// Maps JSON to typed records by field name (each member fills the field of the same name, converted by the
/// field's kind) and writes objects back to JSON.
/// </summary>
public static class DataSynHelper
{
    private static readonly ConcurrentDictionary<Type, ClassInfo> classInfoMap = new();

    /// <summary>The writer's settings: public fields and properties, and non-ASCII text kept readable.</summary>
    public static readonly JsonSerializerOptions WriterOptions = RecordJson.Options;

    internal static ClassInfo GetClassInfo(Type type) => classInfoMap.GetOrAdd(type, static t => new ClassInfo(t));

    public static T? ToObject<T>(string? jsonData) => (T?)ToObject(jsonData, typeof(T));

    /// <summary>
    /// A list type reads a JSON array (empty text gives an empty list); a primitive type converts the text; any other
    /// type reads a JSON object as a record (empty text gives null). Text that is not JSON throws the reader's error.
    /// </summary>
    public static object? ToObject(string? jsonData, Type type)
    {
        if (FieldTypeHelper.isList(type))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            if (string.IsNullOrEmpty(jsonData)) return list;
            var element = FieldTypeHelper.ListElementType(type)!;
            foreach (var item in JsonNode.Parse(jsonData)!.AsArray()) list.Add(ClassInfo.ReadValue(element, item));
            return list;
        }
        if (FieldTypeHelper.isPrimitive(type)) return FieldTypeHelper.ToPrimitiveValue(type, jsonData ?? "");
        if (string.IsNullOrEmpty(jsonData)) return null;
        return GetClassInfo(type).FromJson(JsonNode.Parse(jsonData)?.AsObject());
    }

    /// <summary>"" for null, the plain text of a primitive value, otherwise the JSON writer's form of the object.</summary>
    public static string ToJson(object? obj) => obj switch
    {
        null => "",
        string s => s,
        IFormattable f when FieldTypeHelper.isPrimitive(obj.GetType()) => f.ToString(null, CultureInfo.InvariantCulture),
        _ when FieldTypeHelper.isPrimitive(obj.GetType()) => obj.ToString() ?? "",
        _ => JsonSerializer.Serialize(obj, obj.GetType(), WriterOptions),
    };
}
