using System.Collections.Concurrent;

namespace LuaRuntime.Marshalling;

/// <summary>Process-wide small integer ids for C# types, stored in userdata headers and used to index per-state tables.</summary>
internal static class TypeIds
{
    private static readonly ConcurrentDictionary<Type, int> Ids = new();
    private static readonly object Gate = new();
    private static Type[] types = new Type[64];
    private static int count = 1;

    public static int Of(Type type)
    {
        if (Ids.TryGetValue(type, out int id)) return id;
        lock (Gate)
        {
            if (Ids.TryGetValue(type, out id)) return id;
            id = count++;
            if (id == types.Length) Array.Resize(ref types, types.Length * 2);
            types[id] = type;
            Ids[type] = id;
            return id;
        }
    }

    public static Type Get(int id) => Volatile.Read(ref types)[id];
}

/// <summary>The id of <typeparamref name="T"/>, read without a dictionary lookup.</summary>
internal static class TypeId<T>
{
    public static readonly int Value = TypeIds.Of(typeof(T));
}
