using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Marks a non-public field as part of a component's saved state (copied on instantiation, written to templates).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>
/// The saved state of a component type: its public fields and its fields marked <see cref="SerializeFieldAttribute"/>,
/// minus those marked <see cref="NonSerializedAttribute"/>, declared below the engine's component base classes.
/// Found once per type.
/// </summary>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();
    private static readonly HashSet<Type> EngineBases = new()
    {
        typeof(object), typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(GameBehaviour), typeof(Transform),
    };

    public static IReadOnlyList<FieldInfo> For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var cur = t; cur is not null && !EngineBases.Contains(cur); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), false)) fields.Add(f);
            }
        }
        fields.Reverse();
        return fields.ToArray();
    });

    /// <summary>Copies the saved state of <paramref name="src"/> into <paramref name="dst"/> (same type).</summary>
    internal static void Copy(object src, object dst, IReadOnlyDictionary<EngineObject, EngineObject> remap)
    {
        foreach (var f in For(src.GetType())) f.SetValue(dst, DeepCopy(f.GetValue(src), remap));
    }

    /// <summary>
    /// Copies a field value: references to objects inside the copied tree point at their copies, references to other
    /// engine objects (assets) are shared, arrays, lists and plain serialisable classes are copied.
    /// </summary>
    internal static object? DeepCopy(object? value, IReadOnlyDictionary<EngineObject, EngineObject> remap)
    {
        switch (value)
        {
            case null: return null;
            case EngineObject eo: return remap.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string: return value;
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(DeepCopy(arr.GetValue(i), remap), i);
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(DeepCopy(item, remap));
            return list;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type)!;
            Copy(value, copy, remap);
            return copy;
        }
        return value;
    }
}
