namespace LuaRuntime.Modules;

/// <summary>A native module: the name scripts <c>require</c> and the function that opens it.</summary>
public readonly record struct NativeModule(string Name, KeraLua.LuaFunction Open);

/// <summary>
/// The native Lua modules written in C#. Each is a static class in its own folder below Modules/ and follows one
/// contract:
/// <list type="bullet">
/// <item><c>public static int Open(IntPtr L)</c> (a <see cref="KeraLua.LuaFunction"/>) pushes the module table and
/// returns 1. Build the table with <see cref="ModuleTable.Push"/> so every function goes through the runtime's guarded
/// entry point, where a managed exception becomes a Lua error carrying its message.</item>
/// <item>Errors are raised with <c>return LuaErrors.Raise(L, message);</c>. Never call <c>lua_error</c>,
/// <c>luaL_error</c> or KeraLua's <c>Error</c>, <c>ArgumentError</c>, <c>Check*</c> helpers: their longjmp skips the
/// managed frames and corrupts the .NET runtime. For the same reason use raw table access and protected calls
/// rather than API calls that can raise through metamethods.</item>
/// <item>Strings are bytes: read them with KeraLua's <c>ToBuffer</c>, or decode UTF-8 yourself.</item>
/// <item>Add the module to <see cref="All"/>.</item>
/// </list>
/// </summary>
public static class NativeModules
{
    public static IReadOnlyList<NativeModule> All { get; } =
    [
        new("pb2", Protobuf.Pb2Module.Open),
        new("struct", Struct.StructModule.Open),
        new("lpeg", Lpeg.LpegModule.Open),
        new("cjson", Cjson.CjsonModule.Open),
        new("cjson.safe", Cjson.CjsonModule.OpenSafe),
        new("protobuf.c", Protobuf.PbcModule.Open),
    ];

    public static NativeModule Get(string name) =>
        All.FirstOrDefault(m => m.Name == name) is { Open: not null } module
            ? module
            : throw new KeyNotFoundException($"no native module '{name}'");

    /// <summary>Registers the named modules in <c>package.preload</c>, in the order given.</summary>
    public static void Preload(LuaState state, params string[] names)
    {
        foreach (var name in names) state.Preload(name, Get(name).Open);
    }
}
