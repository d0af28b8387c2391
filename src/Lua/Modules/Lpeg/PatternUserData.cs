using System.Runtime.InteropServices;

namespace Lua.Modules.Lpeg;

/// <summary>A pattern as Lua sees it: its tree and, once it has been matched, its compiled code.</summary>
internal sealed class Pattern(Node tree)
{
    public Node Tree { get; } = tree;

    public PatternCode? Code { get; set; }
}

/// <summary>
/// Patterns as Lua userdata. Each userdata holds a handle to its <see cref="Pattern"/> and, as its user value, the
/// pattern's value table: the Lua values its nodes refer to, keyed by process-wide unique ids. Because ids never
/// collide, combining patterns only unites their value tables; the trees themselves are shared as they are.
/// </summary>
internal static unsafe class PatternUserData
{
    public const string MetatableName = "lpeg-pattern";

    private static long s_lastKey;

    /// <summary>A fresh id for a Lua value held in a value table.</summary>
    public static long NewKey() => Interlocked.Increment(ref s_lastKey);

    /// <summary>The pattern at <paramref name="index"/>, or null when the value is no pattern.</summary>
    public static Pattern? Test(IntPtr L, int index)
    {
        var block = (IntPtr*)LuaNative.luaL_testudata(L, index, MetatableName);
        if (block == null || *block == IntPtr.Zero)
        {
            return null;
        }
        return (Pattern)GCHandle.FromIntPtr(*block).Target!;
    }

    /// <summary>Releases the handle of a collected pattern userdata.</summary>
    public static void Release(IntPtr L, int index)
    {
        var block = (IntPtr*)LuaNative.luaL_testudata(L, index, MetatableName);
        if (block == null || *block == IntPtr.Zero)
        {
            return;
        }
        GCHandle.FromIntPtr(*block).Free();
        *block = IntPtr.Zero;
    }

    /// <summary>
    /// Converts the value at <paramref name="index"/> into a pattern the way <c>lpeg.P</c> does, replacing the value
    /// on the stack by the pattern userdata (so its value table stays reachable), and returns it.
    /// </summary>
    public static Pattern ToPattern(IntPtr L, int index, string function, int argument)
    {
        index = LuaNative.lua_absindex(L, index);
        var existing = Test(L, index);
        if (existing != null)
        {
            return existing;
        }
        switch (LuaNative.lua_type(L, index))
        {
            case LuaNative.TypeString:
            {
                var text = LuaNative.lua_tolstring(L, index, out var length);
                PushNew(L, Node.Literal(new ReadOnlySpan<byte>(text, (int)length)));
                break;
            }
            case LuaNative.TypeNumber:
            {
                var n = LuaNative.lua_tointegerx(L, index, out _);
                if (n > int.MaxValue || n < -int.MaxValue)
                {
                    throw Arguments.Error(argument, function, "number too large");
                }
                PushNew(L, n >= 0 ? Node.AnyCount((int)n) : Node.Not(Node.AnyCount((int)-n)));
                break;
            }
            case LuaNative.TypeBoolean:
                PushNew(L, LuaNative.lua_toboolean(L, index) != 0 ? Node.TrueNode : Node.FalseNode);
                break;
            case LuaNative.TypeTable:
                GrammarBuilder.Build(L, index);
                break;
            case LuaNative.TypeFunction:
            {
                var key = NewKey();
                PushValueTable(L, [], key, index);
                PushNew(L, Node.RunTime(Node.TrueNode, key), -1);
                LuaNative.Remove(L, -2);
                break;
            }
            default:
                throw Arguments.TypeError(L, argument, function, MetatableName, index);
        }
        LuaNative.Replace(L, index);
        return Test(L, index)!;
    }

    /// <summary>Pushes a new pattern userdata for <paramref name="tree"/> with the value table at <paramref name="valueTable"/> (0 for none).</summary>
    public static void PushNew(IntPtr L, Node tree, int valueTable = 0)
    {
        if (valueTable != 0)
        {
            valueTable = LuaNative.lua_absindex(L, valueTable);
        }
        var block = (IntPtr*)LuaNative.lua_newuserdatauv(L, (nuint)sizeof(IntPtr), 1);
        *block = GCHandle.ToIntPtr(GCHandle.Alloc(new Pattern(tree)));
        LuaNative.GetRegisteredMetatable(L, MetatableName);
        LuaNative.lua_setmetatable(L, -2);
        if (valueTable != 0 && LuaNative.lua_type(L, valueTable) == LuaNative.TypeTable)
        {
            LuaNative.lua_pushvalue(L, valueTable);
            LuaNative.lua_setiuservalue(L, -2, 1);
        }
    }

    /// <summary>
    /// Pushes a pattern for <paramref name="tree"/> whose value table unites those of the patterns at
    /// <paramref name="patterns"/>, plus the value at <paramref name="valueIndex"/> under <paramref name="key"/>
    /// when a key is given.
    /// </summary>
    public static void PushCombined(IntPtr L, Node tree, ReadOnlySpan<int> patterns, long key = 0, int valueIndex = 0)
    {
        PushValueTable(L, patterns, key, valueIndex);
        PushNew(L, tree, -1);
        LuaNative.Remove(L, -2);
    }

    /// <summary>
    /// Pushes the union of the value tables of the patterns at <paramref name="patterns"/> (plus one new value),
    /// or nil when there is nothing to hold. A table shared by a single pattern is reused, never changed.
    /// </summary>
    public static void PushValueTable(IntPtr L, ReadOnlySpan<int> patterns, long key = 0, int valueIndex = 0)
    {
        Span<int> absolute = stackalloc int[patterns.Length];
        for (var i = 0; i < patterns.Length; i++)
        {
            absolute[i] = LuaNative.lua_absindex(L, patterns[i]);
        }
        if (valueIndex != 0)
        {
            valueIndex = LuaNative.lua_absindex(L, valueIndex);
        }
        var baseTop = LuaNative.lua_gettop(L);
        if (LuaNative.lua_checkstack(L, patterns.Length + 4) == 0)
        {
            throw new LpegException("too many patterns");
        }
        var tables = 0;
        foreach (var pattern in absolute)
        {
            if (LuaNative.lua_getiuservalue(L, pattern, 1) != LuaNative.TypeTable || IsDuplicate(L, baseTop + 1, tables))
            {
                LuaNative.Pop(L, 1);
                continue;
            }
            tables++;
        }
        if (tables == 1 && key == 0)
        {
            return;
        }
        if (tables == 0 && key == 0)
        {
            LuaNative.lua_pushnil(L);
            return;
        }
        LuaNative.lua_createtable(L, 0, 4);
        var union = LuaNative.lua_gettop(L);
        for (var i = 1; i <= tables; i++)
        {
            CopyEntries(L, baseTop + i, union);
        }
        if (key != 0)
        {
            LuaNative.lua_pushvalue(L, valueIndex);
            LuaNative.lua_rawseti(L, union, key);
        }
        LuaNative.lua_rotate(L, baseTop + 1, 1);
        LuaNative.lua_settop(L, baseTop + 1);
    }

    /// <summary>True when the table on top equals one of the <paramref name="count"/> tables from <paramref name="first"/>.</summary>
    private static bool IsDuplicate(IntPtr L, int first, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (LuaNative.lua_rawequal(L, first + i, -1) != 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Copies every entry of the table at <paramref name="from"/> into the table at <paramref name="to"/>.</summary>
    public static void CopyEntries(IntPtr L, int from, int to)
    {
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, from) != 0)
        {
            LuaNative.lua_pushvalue(L, -2);
            LuaNative.Insert(L, -2);
            LuaNative.lua_rawset(L, to);
        }
    }
}
