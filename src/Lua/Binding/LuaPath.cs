/*
 * Builds a type's default Lua path by recursion over its outer types and generic arguments:
 * Dictionary<string, List<int>> becomes
 * System.Collections.Generic.Dictionary_string_System_Collections_Generic_List_int.
 */
namespace LuaRuntime.Binding;

/// <summary>The default Lua path of a C# type: namespace path, outer types, then the name; generic types are named
/// like <c>PureSingleton_Qx_Updated_VersionCheckTolua</c> or <c>List_int</c>.</summary>
internal static class LuaPath
{
    private static readonly Dictionary<Type, string> Keywords = new()
    {
        [typeof(bool)] = "bool", [typeof(byte)] = "byte", [typeof(sbyte)] = "sbyte", [typeof(short)] = "short",
        [typeof(ushort)] = "ushort", [typeof(int)] = "int", [typeof(uint)] = "uint", [typeof(long)] = "long",
        [typeof(ulong)] = "ulong", [typeof(float)] = "float", [typeof(double)] = "double", [typeof(string)] = "string",
        [typeof(object)] = "object", [typeof(char)] = "char",
    };

    public static string Of(Type type)
    {
        string name = NameOf(type);
        // The namespace comes in through the outermost type, so a nested name does not add it
        // again.
        if (type.IsNested) return Of(type.DeclaringType!) + "." + name;
        return string.IsNullOrEmpty(type.Namespace) ? name : type.Namespace + "." + name;
    }

    private static string NameOf(Type type)
    {
        if (!type.IsGenericType) return type.Name;
        string name = type.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        // Reflection lists the outer type's arguments before a nested type's own, so those are
        // skipped.
        var args = type.GetGenericArguments().Skip(type.IsNested ? type.DeclaringType!.GetGenericArguments().Length : 0);
        return name + string.Concat(args.Select(a => "_" + Flat(a)));
    }

    private static string Flat(Type type)
    {
        if (Keywords.TryGetValue(type, out var keyword)) return keyword;
        // A dot would read as a further table in the path, so an argument's own path is joined
        // with underscores.
        return Of(type).Replace('.', '_');
    }
}
