/*
 * Fills record objects from JSON by reflection. A ClassInfo gives each instance field of its type
 * one reader, chosen by the field's type, and its FromJson hands each JSON member to the reader of
 * the same name. Objects and arrays travel as parsed nodes, everything else as text. Nested
 * records, list elements and dictionary values come back through DataSynHelper.GetClassInfo, so
 * the mapping is recursive. A reader reports failure by throwing, and the nearest enclosing
 * ClassInfo.FromJson logs it and moves on to the next member.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json.Nodes;

/// <summary>Reads one JSON member into one record field.</summary>
public interface IFieldFromJson
{
    /// <summary>From the member's text (null when the member holds no value).</summary>
    void FromJson(object target, string? json);

    /// <summary>From the member's parsed value (null for a JSON null).</summary>
    void FromJson(object target, JsonNode? node);
}

/// <summary>The field readers of one record type, found once by reflection over its instance fields.</summary>
public sealed class ClassInfo
{
    /// <summary>
    /// Non-public fields are filled too, but reflection does not return the private fields of a
    /// base class, so those cannot be read from JSON.
    /// </summary>
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public readonly Type type;
    /// <summary>
    /// Keyed by the exact field name; the lookup is case-sensitive.
    /// </summary>
    private readonly Dictionary<string, IFieldFromJson> _fields = new();

    public ClassInfo(Type type)
    {
        this.type = type;
        foreach (var field in type.GetFields(InstanceFields))
        {
            var t = field.FieldType;
            // Throwing here leaves the whole type without a ClassInfo. Lists and dictionaries with
            // unsupported contents are milder: their readers log at construction and fail only
            // when a member for them is read.
            if (FieldTypeHelper.isHashtable(t))
                throw new NotSupportedException($"{type.Name}.{field.Name}: a Hashtable field cannot be read from JSON");
            _fields[field.Name] =
                FieldTypeHelper.isPrimitive(t) ? new FieldPrimitive(field)
                : FieldTypeHelper.isList(t) ? new FieldList(field)
                : FieldTypeHelper.isDictionary(t) ? new FieldDictionary(field)
                : new FieldClass(field);
        }
    }

    /// <summary>
    /// Creates the record and fills the field of every member that names one; a failing member is logged and the
    /// rest are still read. A missing object gives null.
    /// </summary>
    public object? FromJson(JsonObject? data)
    {
        if (data is null) return null;
        // A private parameterless constructor is accepted; a class without any makes this throw,
        // outside the per-member catch. Holding the record as object lets a struct be filled in a
        // single box.
        object record = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (var (name, value) in data)
        {
            // Members without a field are ignored, and fields without a member keep what the
            // constructor gave them.
            if (!_fields.TryGetValue(name, out var reader)) continue;
            try
            {
                // The static type of the argument selects the overload. The number 12 goes on as
                // the text 12 and a string without its quotes, so a list field also accepts a
                // string member holding "[1,2]". A JSON null takes the text path as null.
                if (value is JsonObject or JsonArray) reader.FromJson(record, value);
                else reader.FromJson(record, value is null ? null : JsonText.Of(value));
            }
            catch (Exception e)
            {
                Logger.LogErrorFormat("ClassInfo[FromJson] erro when synData from serverList, class:{0} fieldName:{1} data:{2} error:{3}",
                    type.Name, name, value?.ToJsonString() ?? "null", e.Message);
            }
        }
        return record;
    }

    /// <summary>Reads a JSON value as an element or entry value of <paramref name="elementType"/>.</summary>
    internal static object? ReadValue(Type elementType, JsonNode? node)
    {
        // A null in a list of int becomes 0; in a list of records it stays null.
        if (node is null) return elementType.IsValueType ? Activator.CreateInstance(elementType) : null;
        if (FieldTypeHelper.isPrimitive(elementType))
            return FieldTypeHelper.Fit(elementType, FieldTypeHelper.ToPrimitiveValue(elementType, JsonText.Of(node)));
        // AsObject throws when the node is an array or a plain value, which abandons the whole
        // list or dictionary being read.
        return DataSynHelper.GetClassInfo(elementType).FromJson(node.AsObject());
    }
}

/// <summary>Text forms of JSON values as the mapper hands them on.</summary>
internal static class JsonText
{
    /// <summary>A string's own value; the JSON text of anything else (numbers and booleans as written).</summary>
    public static string Of(JsonNode node) =>
        node is JsonValue v && v.TryGetValue(out string? s) ? s : node.ToJsonString();
}

public sealed class FieldPrimitive(FieldInfo field) : IFieldFromJson
{
    public void FromJson(object target, string? json)
    {
        // A JSON null is converted like an empty text; it does not skip the field.
        string text = json ?? "";
        // Conversion stays outside the try, so its exceptions reach ClassInfo.FromJson; only a
        // value that does not fit the field is logged here.
        object? value = FieldTypeHelper.Fit(field.FieldType, FieldTypeHelper.ToPrimitiveValue(field.FieldType, text));
        try { field.SetValue(target, value); }
        catch (ArgumentException)
        {
            Logger.LogErrorFormat("FieldPrimitive赋值报错,Field:{0}, Json:{1}", field.Name, text);
        }
    }

    /// <summary>
    /// ClassInfo.FromJson sends only objects and arrays this way, so the field is given their JSON
    /// text, such as [1,2].
    /// </summary>
    public void FromJson(object target, JsonNode? node) => FromJson(target, node?.ToJsonString());
}

public sealed class FieldList : IFieldFromJson
{
    private readonly FieldInfo _field;
    private readonly Type _element;
    /// <summary>
    /// Null when the element type can be read. Otherwise it holds the message logged once at
    /// construction and thrown again at each read.
    /// </summary>
    private readonly string? _unsupported;

    public FieldList(FieldInfo field)
    {
        _field = field;
        _element = FieldTypeHelper.ListElementType(field.FieldType)!;
        _unsupported =
            FieldTypeHelper.isList(_element) ? "FieldList[FieldList] erro, DynData not support generic type list in List;"
            : FieldTypeHelper.isHashtable(_element) ? "FieldList[FieldList] erro, DynData not support generic type Hashtable in List;"
            : FieldTypeHelper.isDictionary(_element) ? "FieldDictionary[FieldDictionary] erro, DynData not support generic type Dictionary in List;"
            : null;
        if (_unsupported is not null) Logger.LogError(_unsupported);
    }

    public void FromJson(object target, string? json)
    {
        // A JSON null leaves the field's current list in place.
        if (json is null) return;
        FromJson(target, JsonNode.Parse(json));
    }

    public void FromJson(object target, JsonNode? node)
    {
        if (_unsupported is not null) throw new NotSupportedException(_unsupported);
        if (node is null) return;
        // The declared field type itself is created, so it must be a concrete type with a
        // parameterless constructor.
        var list = (IList)Activator.CreateInstance(_field.FieldType)!;
        foreach (var item in node.AsArray()) list.Add(ClassInfo.ReadValue(_element, item));
        // Assigned only after all elements were read, so a failing element leaves the old list
        // untouched. An empty array does replace it with an empty list.
        _field.SetValue(target, list);
    }
}

public sealed class FieldDictionary : IFieldFromJson
{
    private readonly FieldInfo _field;
    private readonly Type _key;
    private readonly Type _value;
    private readonly string? _unsupported;

    public FieldDictionary(FieldInfo field)
    {
        _field = field;
        (_key, _value) = FieldTypeHelper.DictionaryTypes(field.FieldType)!.Value;
        _unsupported =
            FieldTypeHelper.isList(_value) ? "FieldDictionary[FieldDictionary] erro, DynData not support generic type list in Dictionary;"
            : FieldTypeHelper.isHashtable(_value) ? "FieldDictionary[FieldDictionary] erro, DynData not support generic type Hashtable in Dictionary;"
            : FieldTypeHelper.isDictionary(_value) ? "FieldDictionary[FieldDictionary] erro, DynData not support generic type Dictionary in Dictionary;"
            : null;
        if (_unsupported is not null) Logger.LogError(_unsupported);
    }

    public void FromJson(object target, string? json)
    {
        if (json is null) return;
        FromJson(target, JsonNode.Parse(json));
    }

    public void FromJson(object target, JsonNode? node)
    {
        if (_unsupported is not null) throw new NotSupportedException(_unsupported);
        if (node is null) return;
        var dic = (IDictionary)Activator.CreateInstance(_field.FieldType)!;
        foreach (var (name, value) in node.AsObject())
        {
            // JSON keys are text and must be converted. Enum.Parse takes a member's exact name or
            // its number and throws on an unknown name, which drops the whole dictionary.
            object key = _key.IsEnum ? Enum.Parse(_key, name) : FieldTypeHelper.Fit(_key, FieldTypeHelper.ToPrimitiveValue(_key, name))!;
            // The indexer lets a later entry overwrite an earlier one when two names convert to
            // the same key, such as an enum member's name and its number.
            dic[key] = ClassInfo.ReadValue(_value, value);
        }
        // An empty object leaves the field as it was, unlike an empty array in FieldList.
        if (dic.Count > 0) _field.SetValue(target, dic);
    }
}

/// <summary>
/// Looks up the nested type's ClassInfo at each read, not at construction, so a record type may
/// contain a field of its own type without endless recursion while its readers are built.
/// </summary>
public sealed class FieldClass(FieldInfo field) : IFieldFromJson
{
    /// <summary>
    /// A JSON null clears the field, where the list and dictionary readers would keep it. Other
    /// text is parsed as JSON and must hold an object or null.
    /// </summary>
    public void FromJson(object target, string? json) =>
        field.SetValue(target, json is null ? null : DataSynHelper.GetClassInfo(field.FieldType).FromJson(JsonNode.Parse(json)?.AsObject()));

    public void FromJson(object target, JsonNode? node) =>
        field.SetValue(target, DataSynHelper.GetClassInfo(field.FieldType).FromJson(node?.AsObject()));
}
