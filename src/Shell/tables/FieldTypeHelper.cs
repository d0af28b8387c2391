using System.Collections;
using System.Globalization;
using System.Reflection;

/// <summary>How the record mapper classifies field types and converts member text to primitive values.</summary>
public static class FieldTypeHelper
{
    /// <summary>Enumerations, built-in numbers, booleans, characters and text.</summary>
    public static bool isPrimitive(Type type) => type.IsEnum || type.IsPrimitive || type == typeof(string) || type == typeof(decimal);

    /// <summary>A generic list type; its element type is its type argument.</summary>
    public static bool isList(Type type) => ListElementType(type) is not null;

    public static bool isHashtable(Type type) => typeof(Hashtable).IsAssignableFrom(type);

    public static bool isDictionary(Type type) => DictionaryTypes(type) is not null;

    internal static Type? ListElementType(Type type)
    {
        if (!type.IsGenericType || type.IsArray || isDictionary(type)) return null;
        foreach (var i in type.GetInterfaces().Append(type))
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>)) return i.GetGenericArguments()[0];
        return null;
    }

    internal static (Type Key, Type Value)? DictionaryTypes(Type type)
    {
        if (!type.IsGenericType) return null;
        foreach (var i in type.GetInterfaces().Append(type))
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>))
            {
                var args = i.GetGenericArguments();
                return (args[0], args[1]);
            }
        return null;
    }

    /// <summary>
    /// Parses <paramref name="value"/> as the given primitive type: float, double and 64-bit numbers by their own
    /// parse, booleans as "True"/"False" in any case, text unchanged, everything else (enumerations included) as a
    /// 32-bit integer. A failed parse is logged and returns the text itself.
    /// </summary>
    public static object ToPrimitiveValue(Type type, string value)
    {
        try
        {
            if (type == typeof(float)) return float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (type == typeof(string)) return value;
            if (type == typeof(bool)) return bool.Parse(value);
            if (type == typeof(double)) return double.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (type == typeof(long)) return long.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);
            return int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Logger.LogErrorFormat("FieldTypeHelper.ToPrimitiveValue转换类型错误，Type:{0}, Value:{1}", type, value);
            return value;
        }
    }

    /// <summary>
    /// Brings a converted value to the exact type of its destination: 32-bit results into enumerations, shorter
    /// integers and characters. Values that do not fit are returned unchanged, so that storing them fails.
    /// </summary>
    internal static object? Fit(Type type, object? value)
    {
        if (value is null || value.GetType() == type || value is string) return value;
        try
        {
            if (type.IsEnum) return Enum.ToObject(type, value);
            if (type.IsPrimitive || type == typeof(decimal)) return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or OverflowException) { }
        return value;
    }

    public static FieldInfo? GetFieldByName(Dictionary<string, FieldInfo> fieldDic, string fieldName) =>
        fieldDic.GetValueOrDefault(fieldName);

    public static Dictionary<string, FieldInfo> ArrayToDic(FieldInfo[] fieldArray)
    {
        var dic = new Dictionary<string, FieldInfo>(fieldArray.Length);
        foreach (var f in fieldArray) dic[f.Name] = f;
        return dic;
    }
}
