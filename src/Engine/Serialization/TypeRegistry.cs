using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Finds component types by full name ("Namespace.Type", nested types "Outer+Inner") in the loaded assemblies.
/// Found types are kept; a name not found is searched again next time, since assemblies may load later.
/// </summary>
public static class TypeRegistry
{
    private static readonly ConcurrentDictionary<string, Type> Found = new(StringComparer.Ordinal);

    public static Type? Find(string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        if (Found.TryGetValue(fullName, out var known)) return known;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            var t = asm.GetType(fullName, throwOnError: false);
            if (t is null) continue;
            Found[fullName] = t;
            return t;
        }
        return null;
    }

    /// <summary>The component type of that name, or null when there is none or it is not a component that can be made.</summary>
    public static Type? FindComponent(string fullName) =>
        Find(fullName) is { } t && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null ? t : null;
}
