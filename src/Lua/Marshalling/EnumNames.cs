/*
 * Holds each enum's members in both directions, for reading enums given by name and for turning
 * values back into names.
 */
using System.Collections.Concurrent;

namespace LuaRuntime.Marshalling;

/// <summary>Names and values of an enum, built once: enums cross into Lua as integers and may be given by name.</summary>
internal sealed class EnumNames
{
    private static readonly ConcurrentDictionary<Type, EnumNames> Cache = new();

    private readonly Dictionary<string, long> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<long, string> byValue = new();

    private EnumNames(Type enumType)
    {
        Type = enumType;
        foreach (var field in enumType.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
        {
            long value = ToInt64(field.GetRawConstantValue()!);
            byName[field.Name] = value;
            // Names that share a value all parse, but the first one declared in field order is the
            // one NameOf returns.
            byValue.TryAdd(value, field.Name);
        }
    }

    public Type Type { get; }

    public IEnumerable<KeyValuePair<string, long>> Members => byName;

    public static EnumNames Of(Type enumType) => Cache.GetOrAdd(enumType, t => new EnumNames(t));

    public long Parse(string name) =>
        byName.TryGetValue(name, out long v) ? v : throw new ArgumentException($"'{name}' is not a member of {Type.Name}");

    /// <summary>
    /// A value without a member of its own, such as a combination of flags, comes back as its
    /// decimal digits.
    /// </summary>
    public string NameOf(long value) => byValue.TryGetValue(value, out var name) ? name : value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A boxed ulong above long.MaxValue keeps its bits and wraps, ulong.MaxValue to -1, where
    /// Convert.ToInt64 would throw.
    /// </summary>
    public static long ToInt64(object boxed) => boxed switch
    {
        ulong u => unchecked((long)u),
        _ => Convert.ToInt64(boxed, System.Globalization.CultureInfo.InvariantCulture),
    };
}
