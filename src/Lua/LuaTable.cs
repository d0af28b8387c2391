using LuaRuntime.Marshalling;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime;

/// <summary>A Lua table held from C#. Reads and writes are raw (no metamethods), so they never run script code.</summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference) : base(state, reference)
    {
    }

    /// <summary>The value under <paramref name="key"/> (a string, a number, or any value Lua accepts as a key).</summary>
    public object? this[object key]
    {
        get
        {
            IntPtr L = State.Handle;
            int top = lua_gettop(L);
            try
            {
                Push(L);
                PushKey(L, key);
                lua_rawget(L, -2);
                return LuaMarshal.ReadAny(L, -1, State);
            }
            finally
            {
                lua_settop(L, top);
            }
        }
        set
        {
            IntPtr L = State.Handle;
            int top = lua_gettop(L);
            try
            {
                Push(L);
                PushKey(L, key);
                LuaMarshal.PushAny(L, value, State);
                lua_rawset(L, -3);
            }
            finally
            {
                lua_settop(L, top);
            }
        }
    }

    /// <summary>The value under <paramref name="key"/> converted as an argument of type T would be.</summary>
    public T Get<T>(object key)
    {
        IntPtr L = State.Handle;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            PushKey(L, key);
            lua_rawget(L, -2);
            return Marshaller<T>.Read(L, -1, State);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Length of the array part (the raw length operator).</summary>
    public int Length
    {
        get
        {
            IntPtr L = State.Handle;
            Push(L);
            int n = (int)lua_rawlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>Values at 1 … <see cref="Length"/>.</summary>
    public object?[] ToArray() => ToArray<object?>();

    /// <summary>Values at 1 … <see cref="Length"/>, each converted as an argument of type T would be (numbers to
    /// strings as Lua prints them, integral floats to integers ...).</summary>
    public T[] ToArray<T>()
    {
        IntPtr L = State.Handle;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            var result = new T[(int)lua_rawlen(L, -1)];
            var read = Marshaller<T>.Read;
            for (int i = 0; i < result.Length; i++)
            {
                lua_rawgeti(L, top + 1, i + 1);
                result[i] = read(L, -1, State);
                lua_settop(L, top + 1);
            }
            return result;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Every key-value pair, in Lua's traversal order.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        IntPtr L = State.Handle;
        int top = lua_gettop(L);
        var result = new List<KeyValuePair<object, object?>>();
        try
        {
            Push(L);
            lua_pushnil(L);
            while (lua_next(L, top + 1) != 0)
            {
                result.Add(new(LuaMarshal.ReadAny(L, -2, State)!, LuaMarshal.ReadAny(L, -1, State)));
                lua_pop(L, 1);
            }
            return result;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void PushKey(IntPtr L, object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key is double.NaN or float.NaN) throw new ArgumentException("NaN is not a valid table key", nameof(key));
        LuaMarshal.PushAny(L, key, State);
    }
}
