using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Marshalling;

/// <summary>
/// Lua tables read as the arrays, lists and maps C# parameters ask for. The array part (indexes 1, 2, … up to the
/// length) gives the elements in order; every key-value entry gives a map entry. Each element, key and value is
/// read as an argument of its type would be, except that a string one takes any value's text form (numbers as Lua
/// prints them, booleans as "true" and "false"), so a table of numbers fills a map of strings. A userdata of the
/// asked type passes through unchanged. A value that does not fit names its entry in the error.
/// </summary>
internal static unsafe partial class LuaMarshal
{
    public static T[]? ReadArray<T>(IntPtr L, int idx, LuaState state)
    {
        int t = lua_type(L, idx);
        if (t == TTable) return ArrayOf<T>(L, idx, state);
        return t <= TNil ? null : ReadObject<T[]>(L, idx, state);
    }

    /// <summary>A list, or a list interface that <see cref="List{T}"/> implements.</summary>
    public static TList? ReadList<TList, T>(IntPtr L, int idx, LuaState state) where TList : class
    {
        int t = lua_type(L, idx);
        if (t == TTable) return (TList)(object)new List<T>(ArrayOf<T>(L, idx, state));
        return t <= TNil ? null : ReadObject<TList>(L, idx, state);
    }

    /// <summary>A map, or a map interface that <see cref="Dictionary{K, V}"/> implements. nil reads as an empty map:
    /// a script with no entries to give passes no table.</summary>
    public static TMap ReadMap<TMap, K, V>(IntPtr L, int idx, LuaState state) where TMap : class where K : notnull
    {
        int t = lua_type(L, idx);
        if (t == TTable) return (TMap)(object)MapOf<K, V>(L, idx, state);
        if (t <= TNil) return (TMap)(object)new Dictionary<K, V>();
        return ReadObject<TMap>(L, idx, state)!;
    }

    /// <summary>The text form of any value that has one (see <see cref="LuaValueText"/>); numbers are not turned into
    /// strings in place, so keys stay usable for <c>lua_next</c>.</summary>
    public static string? ReadText(IntPtr L, int idx, LuaState state)
    {
        switch (lua_type(L, idx))
        {
            case TString: return LuaStrings.Read(L, idx);
            case TNumber:
                return lua_isinteger(L, idx) != 0
                    ? LuaValueText.Of(lua_tointegerx(L, idx, null))
                    : LuaValueText.OfFloat(lua_tonumberx(L, idx, null));
            case TBoolean: return lua_toboolean(L, idx) != 0 ? "true" : "false";
            case TNil or TNone: return null;
            case TUserData when UserdataHeader.At(L, idx) != null: return ReadAny(L, idx, state)?.ToString();
            default: throw new LuaArgumentException(idx, Expected(L, idx, "string"));
        }
    }

    private static T[] ArrayOf<T>(IntPtr L, int idx, LuaState state)
    {
        int abs = lua_absindex(L, idx), top = lua_gettop(L);
        var result = new T[(int)lua_rawlen(L, abs)];
        var read = Element<T>.Read;
        int i = 0;
        try
        {
            for (; i < result.Length; i++)
            {
                lua_rawgeti(L, abs, i + 1);
                result[i] = read(L, -1, state);
                lua_settop(L, top);
            }
            return result;
        }
        catch (LuaArgumentException e)
        {
            throw new LuaArgumentException(idx, $"entry {i + 1} of the table: {e.Message}");
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private static Dictionary<K, V> MapOf<K, V>(IntPtr L, int idx, LuaState state) where K : notnull
    {
        int abs = lua_absindex(L, idx), top = lua_gettop(L);
        var result = new Dictionary<K, V>();
        var readKey = Element<K>.Read;
        var readValue = Element<V>.Read;
        string entry = "";
        try
        {
            lua_pushnil(L);
            while (lua_next(L, abs) != 0)
            {
                // Read a copy of the key: lua_next needs the original unchanged.
                lua_pushvalue(L, -2);
                entry = lua_type(L, -1) is TString or TNumber or TBoolean ? ReadText(L, -1, state)! : TypeNameAt(L, -1);
                K key = readKey(L, -1, state) ?? throw new LuaArgumentException(-1, "a key without a value");
                V value = readValue(L, -2, state);
                if (!result.TryAdd(key, value)) throw new LuaArgumentException(-1, $"another key has the same value {key}");
                lua_settop(L, -3);
            }
            return result;
        }
        catch (LuaArgumentException e)
        {
            throw new LuaArgumentException(idx, $"entry {entry} of the table: {e.Message}");
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>How one element of a table is read: strings by their text form, everything else as an argument.</summary>
    private static class Element<T>
    {
        public static readonly Func<IntPtr, int, LuaState, T> Read = typeof(T) == typeof(string)
            ? (Func<IntPtr, int, LuaState, T>)(object)new Func<IntPtr, int, LuaState, string?>(ReadText)
            : Marshaller<T>.Read;
    }
}
