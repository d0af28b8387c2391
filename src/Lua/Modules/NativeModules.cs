namespace LuaRuntime.Modules;

/// <summary>A native module: the name scripts <c>require</c> and the function that opens it.</summary>
public readonly record struct NativeModule(string Name, NativeFunction Open);

/// <summary>
/// The native Lua modules written in C#. Each is a static class in its own folder below Modules/ and follows one
/// contract:
/// <list type="bullet">
/// <item><c>public static int Open(IntPtr L)</c> (a <see cref="NativeFunction"/>) pushes the module table and
/// returns 1. Build the table with <see cref="ModuleTable.Push"/> so every function goes through the runtime's guarded
/// entry point.</item>
/// <item>Lua is reached only through the raw C API of <c>Native/LuaApi</c>. Arguments are read with
/// <see cref="ModuleArgs"/>, whose checks throw <see cref="LuaArgumentException"/> ("bad argument #n to 'f' (…)");
/// a module's own failures throw <see cref="NativeModuleException"/>; the entry point raises both as Lua errors
/// with the script's "file:line: ". A Lua function the module calls is called in protected mode, and its error
/// is passed on unchanged by throwing <see cref="LuaErrorPendingException"/> with the error value on top.</item>
/// <item>Never call <c>lua_error</c>, <c>luaL_error</c> or API calls that can raise through metamethods (use raw
/// table access): their longjmp skips the managed frames and corrupts the .NET runtime.</item>
/// <item>Strings are bytes: read them as spans, or decode UTF-8 yourself.</item>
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
