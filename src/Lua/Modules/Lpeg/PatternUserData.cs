using System.Runtime.InteropServices;
using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Lpeg;

/// <summary>
/// Patterns as Lua userdata. Each userdata holds a handle to its <see cref="Pattern"/> and, as its user value, the
/// pattern's value table: the Lua values its nodes refer to, keyed by process-wide unique ids. Because ids never
/// collide, combining patterns only unites their value tables; the trees themselves are shared as they are.
/// </summary>
internal static unsafe class PatternUserData
{
    public const string MetatableName = "lpeg-pattern";

    private static readonly IntPtr s_metatableName = Marshal.StringToCoTaskMemUTF8(MetatableName);

    /// <summary>The most Lua values a pattern may hold, as in LPeg.</summary>
    public const int MaxValues = ushort.MaxValue;

    private static long s_lastKey;

    /// <summary>A fresh id for a Lua value held in a value table.</summary>
    public static long NewKey() => Interlocked.Increment(ref s_lastKey);

    /// <summary>The pattern at <paramref name="index"/>, or null when the value is no pattern.</summary>
    public static Pattern? Test(IntPtr L, int index)
    {
        var block = (IntPtr*)luaL_testudata(L, index, (byte*)s_metatableName);
        if (block == null || *block == IntPtr.Zero)
        {
            return null;
        }
        return (Pattern)GCHandle.FromIntPtr(*block).Target!;
    }

    /// <summary>Pushes the metatable of patterns, made on first use; returns whether it was made now.</summary>
    public static bool PushMetatable(IntPtr L) => luaL_newmetatable(L, (byte*)s_metatableName) != 0;

    /// <summary>Releases the handle of a collected pattern userdata.</summary>
    public static void Release(IntPtr L, int index)
    {
        var block = (IntPtr*)luaL_testudata(L, index, (byte*)s_metatableName);
        if (block == null || *block == IntPtr.Zero)
        {
            return;
        }
        GCHandle.FromIntPtr(*block).Free();
        *block = IntPtr.Zero;
    }

    /// <summary>
    /// Converts the argument at <paramref name="index"/> into a pattern the way <c>lpeg.P</c> does, replacing the value
    /// on the stack by the pattern userdata (so its value table stays reachable), and returns it.
    /// </summary>
    public static Pattern ToPattern(IntPtr L, int index)
    {
        var existing = Test(L, index);
        if (existing != null)
        {
            return existing;
        }
        switch (lua_type(L, index))
        {
            case TString:
            {
                PushNew(L, Node.Literal(ModuleArgs.String(L, index)));
                break;
            }
            case TNumber:
            {
                var n = lua_tointegerx(L, index, null);
                if (n > int.MaxValue || n < -int.MaxValue)
                {
                    throw ModuleArgs.Error(index, "number too large");
                }
                PushNew(L, n >= 0 ? Node.AnyCount((int)n) : Node.Not(Node.AnyCount((int)-n)));
                break;
            }
            case TBoolean:
                PushNew(L, lua_toboolean(L, index) != 0 ? Node.TrueNode : Node.FalseNode);
                break;
            case TTable:
                GrammarBuilder.Build(L, index);
                break;
            case TFunction:
            {
                var key = NewKey();
                PushCombined(L, Node.RunTime(Node.TrueNode, key), [], key, index);
                break;
            }
            default:
                throw ModuleArgs.TypeError(L, index, MetatableName);
        }
        lua_replace(L, index);
        return Test(L, index)!;
    }

    /// <summary>
    /// Pushes a new pattern userdata for <paramref name="tree"/> with the value table at <paramref name="valueTable"/>
    /// (0 for none) holding <paramref name="valueCount"/> values.
    /// </summary>
    public static void PushNew(IntPtr L, Node tree, int valueTable = 0, int valueCount = 0)
    {
        if (valueTable != 0)
        {
            valueTable = lua_absindex(L, valueTable);
        }
        var block = (IntPtr*)lua_newuserdatauv(L, (nuint)sizeof(IntPtr), 1);
        *block = GCHandle.ToIntPtr(GCHandle.Alloc(new Pattern(tree, valueCount)));
        LuaStrings.Push(L, MetatableName);
        lua_rawget(L, RegistryIndex);
        lua_setmetatable(L, -2);
        if (valueTable != 0 && lua_type(L, valueTable) == TTable)
        {
            lua_pushvalue(L, valueTable);
            lua_setiuservalue(L, -2, 1);
        }
    }

    /// <summary>
    /// Pushes a pattern for <paramref name="tree"/> whose value table unites those of the patterns at
    /// <paramref name="patterns"/>, plus the value at <paramref name="valueIndex"/> under <paramref name="key"/>
    /// when a key is given.
    /// </summary>
    public static void PushCombined(IntPtr L, Node tree, ReadOnlySpan<int> patterns, long key = 0, int valueIndex = 0)
    {
        var count = PushValueTable(L, patterns, key, valueIndex);
        PushNew(L, tree, -1, count);
        lua_remove(L, -2);
    }

    /// <summary>"too many Lua values in pattern" beyond <see cref="MaxValues"/>; else the count.</summary>
    public static int CheckValueCount(long count) =>
        count <= MaxValues ? (int)count : throw new NativeModuleException("too many Lua values in pattern");

    /// <summary>
    /// Pushes the union of the value tables of the patterns at <paramref name="patterns"/> (plus one new value),
    /// or nil when there is nothing to hold, and returns how many values LPeg would count in it. A table shared by
    /// a single pattern is reused, never changed.
    /// </summary>
    private static int PushValueTable(IntPtr L, ReadOnlySpan<int> patterns, long key, int valueIndex)
    {
        Span<int> absolute = stackalloc int[patterns.Length];
        for (var i = 0; i < patterns.Length; i++)
        {
            absolute[i] = lua_absindex(L, patterns[i]);
        }
        if (valueIndex != 0)
        {
            valueIndex = lua_absindex(L, valueIndex);
        }
        var baseTop = lua_gettop(L);
        if (lua_checkstack(L, patterns.Length + 4) == 0)
        {
            throw new NativeModuleException("too many patterns");
        }
        var tables = 0;
        var count = key != 0 ? 1L : 0L;
        foreach (var pattern in absolute)
        {
            if (lua_getiuservalue(L, pattern, 1) != TTable || IsDuplicate(L, baseTop + 1, tables))
            {
                lua_pop(L, 1);
                continue;
            }
            count += Test(L, pattern)!.ValueCount;
            tables++;
        }
        var checkedCount = CheckValueCount(count);
        if (tables == 1 && key == 0)
        {
            return checkedCount;
        }
        if (tables == 0 && key == 0)
        {
            lua_pushnil(L);
            return checkedCount;
        }
        lua_createtable(L, 0, 4);
        var union = lua_gettop(L);
        for (var i = 1; i <= tables; i++)
        {
            CopyEntries(L, baseTop + i, union);
        }
        if (key != 0)
        {
            lua_pushvalue(L, valueIndex);
            lua_rawseti(L, union, key);
        }
        lua_rotate(L, baseTop + 1, 1);
        lua_settop(L, baseTop + 1);
        return checkedCount;
    }

    /// <summary>True when the table on top equals one of the <paramref name="count"/> tables from <paramref name="first"/>.</summary>
    private static bool IsDuplicate(IntPtr L, int first, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (lua_rawequal(L, first + i, -1) != 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Copies every entry of the table at <paramref name="from"/> into the table at <paramref name="to"/>.</summary>
    public static void CopyEntries(IntPtr L, int from, int to)
    {
        lua_pushnil(L);
        while (lua_next(L, from) != 0)
        {
            lua_pushvalue(L, -2);
            lua_insert(L, -2);
            lua_rawset(L, to);
        }
    }
}
