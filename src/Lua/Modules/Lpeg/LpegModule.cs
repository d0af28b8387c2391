using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Lpeg;

/// <summary>
/// The native Lua module "lpeg": parsing expression grammars in the manner of the LPeg library (1.0). <see cref="Open"/>
/// pushes the module table; patterns are userdata whose metatable gives them the operators and, through
/// <c>__index</c>, the module's functions as methods (<c>p:match(s)</c>). Errors are thrown as exceptions and
/// raised by the runtime's guarded entry point, or, for error values of Lua functions the module called, by
/// <see cref="LuaErrors"/>.
/// </summary>
public static unsafe class LpegModule
{
    public const string Version = "1.0.2";

    private const string IndexerKey = "lpeg.index";
    private static readonly byte[] IndexerChunk = "return function(t, k) return t[k] end"u8.ToArray();
    private static readonly byte[] IndexerName = LuaStrings.ToCString("=lpeg");

    private static readonly (string Name, NativeFunction Function)[] Functions =
    [
        ("match", LpegFunctions.Match),
        ("P", LpegFunctions.P),
        ("S", LpegFunctions.S),
        ("R", LpegFunctions.R),
        ("V", LpegFunctions.V),
        ("B", LpegFunctions.B),
        ("C", LpegFunctions.C),
        ("Cc", LpegFunctions.Cc),
        ("Cp", LpegFunctions.Cp),
        ("Carg", LpegFunctions.Carg),
        ("Cb", LpegFunctions.Cb),
        ("Cg", LpegFunctions.Cg),
        ("Ct", LpegFunctions.Ct),
        ("Cs", LpegFunctions.Cs),
        ("Cf", LpegFunctions.Cf),
        ("Cmt", LpegFunctions.Cmt),
        ("locale", LpegFunctions.Locale),
        ("type", LpegFunctions.Type),
        ("setmaxstack", LpegFunctions.SetMaxStack),
        ("version", LpegFunctions.Version),
    ];

    /// <summary>Metamethods under the operator names Lua uses in argument errors ("bad argument #2 to 'div'").</summary>
    private static readonly (string Field, string Name, NativeFunction Function)[] Metamethods =
    [
        ("__add", "add", PatternOperators.Choice),
        ("__mul", "mul", PatternOperators.Sequence),
        ("__sub", "sub", PatternOperators.Difference),
        ("__unm", "unm", PatternOperators.Not),
        ("__len", "len", PatternOperators.And),
        ("__pow", "pow", PatternOperators.Repeat),
        ("__div", "div", PatternOperators.Divide),
        ("__gc", "__gc", PatternOperators.Collect),
    ];

    /// <summary>Opens the module: pushes its table and returns 1 (a <c>lua_CFunction</c> for <c>require</c>).</summary>
    public static int Open(IntPtr L)
    {
        PushIndexerChunk(L);
        PatternUserData.PushMetatable(L);
        var metatable = lua_gettop(L);
        foreach (var (field, name, function) in Metamethods)
        {
            ModuleTable.PushFunction(L, name, function);
            ModuleTable.SetField(L, metatable, field);
        }
        ModuleTable.Push(L, Functions);
        lua_pushvalue(L, -1);
        ModuleTable.SetField(L, metatable, "__index");
        lua_remove(L, metatable);
        return 1;
    }

    /// <summary>Keeps the Lua function that indexes tables with metamethods for table captures. Building it runs
    /// Lua code, which can fail (at the C-stack limit, say): then opening the module fails with that error.</summary>
    private static void PushIndexerChunk(IntPtr L)
    {
        int status;
        fixed (byte* chunk = IndexerChunk)
        fixed (byte* name = IndexerName)
        {
            status = luaL_loadbufferx(L, chunk, (nuint)IndexerChunk.Length, name, null);
        }
        if (status != StatusOk || lua_pcall(L, 0, 1, 0) != StatusOk)
        {
            string message = LuaStrings.Read(L, -1) ?? "the lpeg indexer did not build";
            lua_pop(L, 1);
            throw new InvalidOperationException(message);
        }
        LuaStrings.Push(L, IndexerKey);
        lua_rotate(L, -2, 1);
        lua_rawset(L, RegistryIndex);
    }

    /// <summary>Pushes <c>function(t, k) return t[k] end</c>, to be called in protected mode.</summary>
    internal static void PushIndexer(IntPtr L)
    {
        LuaStrings.Push(L, IndexerKey);
        lua_rawget(L, RegistryIndex);
    }
}
