/*
 * Moves single values between the Lua stack and C#. Readers leave the stack as they found it and
 * report a misfit as a LuaArgumentException carrying the index; pushers add one value. Userdata
 * starts with a UserdataHeader: a nonzero ObjectId names an entry in the state's object store, and
 * zero means a struct's bytes follow the header. Readers, pushers and write-back methods must
 * agree on these two forms. Most callers are expressions built by Conversions, which finds these
 * methods by name.
 */
using System.Runtime.CompilerServices;
using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Marshalling;

/// <summary>
/// Reading Lua values as C# values and pushing C# values, one method per kind of type. The compiled glue calls these
/// directly for the static types of parameters and results; nothing here looks at reflection.
/// </summary>
internal static unsafe partial class LuaMarshal
{
    // ---- reading ----

    public static long ReadInteger(IntPtr L, int idx)
    {
        // The flag is needed because 0 is also a valid result. Numeric strings and floats such as
        // 3.0 convert; 3.5 fails and gets its own message, since "number expected, got number"
        // would not help.
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok != 0) return v;
        int t = lua_type(L, idx);
        throw new LuaArgumentException(idx, t == TNumber ? "number has no integer representation" : Expected(L, idx, "number"));
    }

    public static double ReadNumber(IntPtr L, int idx)
    {
        int ok;
        double v = lua_tonumberx(L, idx, &ok);
        return ok != 0 ? v : throw new LuaArgumentException(idx, Expected(L, idx, "number"));
    }

    /// <summary>
    /// Follows Lua's truth rule and does not throw: nil, false and a missing argument are false,
    /// while 0 and the empty string are true.
    /// </summary>
    public static bool ReadBoolean(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    public static string? ReadString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TString || t == TNumber) return LuaStrings.Read(L, idx);
        // TNone lies below TNil, so a missing argument reads as null just as nil does. The other
        // readers that use this test behave the same way.
        return t <= TNil ? null : throw new LuaArgumentException(idx, Expected(L, idx, "string"));
    }

    public static byte[]? ReadBytes(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TString || t == TNumber) return LuaStrings.ReadBytes(L, idx);
        return t <= TNil ? null : throw new LuaArgumentException(idx, Expected(L, idx, "string"));
    }

    /// <summary>
    /// A string is taken as a member name, so "2" is looked up as a name and not as a number.
    /// Integers are not checked against the members, which lets combined flags through.
    /// </summary>
    public static long ReadEnum(IntPtr L, int idx, EnumNames names)
    {
        if (lua_type(L, idx) == TString) return names.Parse(LuaStrings.Read(L, idx)!);
        return ReadInteger(L, idx);
    }

    /// <summary>
    /// Each read makes a new handle with its own registry reference, so reading one function twice
    /// gives two LuaFunction objects.
    /// </summary>
    public static LuaFunction? ReadFunction(IntPtr L, int idx, LuaState state)
    {
        int t = lua_type(L, idx);
        if (t == TFunction) return new LuaFunction(state, NewRef(L, idx));
        return t <= TNil ? null : throw new LuaArgumentException(idx, Expected(L, idx, "function"));
    }

    public static LuaTable? ReadTable(IntPtr L, int idx, LuaState state)
    {
        int t = lua_type(L, idx);
        if (t == TTable) return new LuaTable(state, NewRef(L, idx));
        return t <= TNil ? null : throw new LuaArgumentException(idx, Expected(L, idx, "table"));
    }

    /// <summary>Any Lua value as its natural C# value: integers as long, floats as double, tables and functions as
    /// handles, userdata as the object they stand for.</summary>
    public static object? ReadAny(IntPtr L, int idx, LuaState state)
    {
        switch (lua_type(L, idx))
        {
            case TBoolean: return lua_toboolean(L, idx) != 0;
            case TNumber:
                return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : (object)lua_tonumberx(L, idx, null);
            case TString: return LuaStrings.Read(L, idx);
            case TTable: return new LuaTable(state, NewRef(L, idx));
            case TFunction: return new LuaFunction(state, NewRef(L, idx));
            case TUserData:
                var h = UserdataHeader.At(L, idx);
                // A userdata without this runtime's header is handed over as its bare address.
                if (h == null) return (IntPtr)lua_touserdata(L, idx);
                return h->ObjectId != 0 ? state.Objects.Get(h->ObjectId) : state.Types.Box(h);
            case TLightUserData: return (IntPtr)lua_touserdata(L, idx);
            case TThread: return lua_tothread(L, idx);
            default: return null;
        }
    }

    /// <summary>
    /// Gives null for nil or a missing argument. A userdata that holds another type, or a struct's
    /// bytes, is an error and not null.
    /// </summary>
    public static T? ReadObject<T>(IntPtr L, int idx, LuaState state) where T : class
    {
        var h = UserdataHeader.At(L, idx);
        if (h != null)
        {
            if (h->ObjectId != 0 && state.Objects.Get(h->ObjectId) is T obj) return obj;
        }
        else if (lua_type(L, idx) <= TNil) return null;
        throw new LuaArgumentException(idx, Expected(L, idx, typeof(T).Name));
    }

    /// <summary>
    /// The hint is there because calling a method with '.' in place of ':' leaves the receiver out.
    /// </summary>
    public static T ReadSelf<T>(IntPtr L, int idx, LuaState state) where T : class =>
        ReadObject<T>(L, idx, state) ?? throw new LuaArgumentException(idx, Expected(L, idx, typeof(T).Name) + " (call with ':')");

    public static T ReadInline<T>(IntPtr L, int idx, LuaState state) where T : unmanaged
    {
        var h = UserdataHeader.At(L, idx);
        if (h != null)
        {
            // The type id must match before the payload is read, since the bytes are reinterpreted
            // as T without any conversion.
            if (h->TypeId == TypeId<T>.Value && h->ObjectId == 0) return *(T*)UserdataHeader.Payload(h);
            // A struct that could be stored inline may still be in the object store, which is
            // where PushInline puts it when its type has no inline binding.
            if (h->ObjectId != 0 && state.Objects.Get(h->ObjectId) is T boxed) return boxed;
        }
        throw new LuaArgumentException(idx, Expected(L, idx, typeof(T).Name));
    }

    /// <summary>
    /// Reads from the object store only. The result is a copy, so a change made through it must be
    /// stored with WriteBoxed.
    /// </summary>
    public static T ReadBoxed<T>(IntPtr L, int idx, LuaState state) where T : struct
    {
        var h = UserdataHeader.At(L, idx);
        if (h != null && h->ObjectId != 0 && state.Objects.Get(h->ObjectId) is T value) return value;
        throw new LuaArgumentException(idx, Expected(L, idx, typeof(T).Name));
    }

    /// <summary>
    /// A Lua function gets its cached wrapper, and a userdata gives back the C# delegate it holds.
    /// </summary>
    public static TDelegate? ReadDelegate<TDelegate>(IntPtr L, int idx, LuaState state) where TDelegate : Delegate
    {
        int t = lua_type(L, idx);
        if (t == TFunction) return state.Delegates.For<TDelegate>(L, idx);
        if (t <= TNil) return null;
        return ReadObject<TDelegate>(L, idx, state);
    }

    /// <summary>A <see cref="Type"/> given as a bound type's table, as <c>typeof(...)</c>'s userdata, or by name.</summary>
    public static Type? ReadType(IntPtr L, int idx, LuaState state)
    {
        int t = lua_type(L, idx);
        if (t == TTable || t == TString)
            return state.Types.TypeOfValue(L, idx) ?? throw new LuaArgumentException(idx, Expected(L, idx, "type"));
        // Reached by nil, which gives null, and by a userdata holding a Type.
        return ReadObject<Type>(L, idx, state);
    }

    /// <summary>The result of a Lua call at the top of the stack as T; a value that does not fit is reported as
    /// the function's result, not as an argument.</summary>
    public static T ReadResult<T>(IntPtr L, LuaState state)
    {
        try
        {
            return Marshaller<T>.Read(L, -1, state);
        }
        catch (LuaArgumentException e)
        {
            // The index in the caught exception is -1, which would point the caller at an argument
            // that does not exist.
            throw new InvalidCastException($"the Lua function's result does not fit {typeof(T).Name}: {e.Message}");
        }
    }

    // ---- pushing ----

    public static void PushInteger(IntPtr L, long v) => lua_pushinteger(L, v);

    public static void PushNumber(IntPtr L, double v) => lua_pushnumber(L, v);

    public static void PushBoolean(IntPtr L, bool v) => lua_pushboolean(L, v ? 1 : 0);

    public static void PushString(IntPtr L, string? s)
    {
        if (s == null) lua_pushnil(L);
        else LuaStrings.Push(L, s);
    }

    public static void PushBytes(IntPtr L, byte[]? bytes)
    {
        if (bytes == null) lua_pushnil(L);
        else LuaStrings.Push(L, bytes);
    }

    public static void PushReference(IntPtr L, LuaReference? reference)
    {
        if (reference == null) lua_pushnil(L);
        else reference.Push(L);
    }

    /// <summary>
    /// A delegate that wraps a Lua function is pushed as that function, so a round trip gives Lua
    /// its own value back; other delegates become userdata.
    /// </summary>
    public static void PushDelegate(IntPtr L, Delegate? d, LuaState state)
    {
        if (d == null) lua_pushnil(L);
        else if (state.Delegates.FunctionOf(d) is { } fn) fn.Push(L);
        else state.Objects.Push(L, d);
    }

    /// <summary>Pushes an object of a class type: its userdata, the same one while Lua holds it.</summary>
    public static void PushObject(IntPtr L, object? obj, LuaState state)
    {
        if (obj == null) lua_pushnil(L);
        else state.Objects.Push(L, obj);
    }

    /// <summary>
    /// Writes the struct's bytes straight into a new userdata, which avoids boxing and an entry in
    /// the object store.
    /// </summary>
    public static void PushInline<T>(IntPtr L, T value, LuaState state) where T : unmanaged
    {
        var binding = state.Types.InlineBinding(TypeId<T>.Value);
        if (binding == null)
        {
            // Without a binding there is no metatable for the inline form, so the object store
            // takes a copy.
            state.Objects.PushCopy(L, value);
            return;
        }
        var h = (UserdataHeader*)lua_newuserdatauv(L, (nuint)(UserdataHeader.Size + sizeof(T)), 0);
        // Lua does not clear new userdata memory, so all the header fields must be written. An
        // ObjectId left unset could be taken for a store entry.
        h->Magic = UserdataHeader.MagicValue;
        h->TypeId = TypeId<T>.Value;
        h->ObjectId = 0;
        *(T*)UserdataHeader.Payload(h) = value;
        // The metatable now lies above the userdata, hence index -2; lua_setmetatable pops it and
        // leaves the userdata on top.
        lua_rawgeti(L, RegistryIndex, binding.MetatableRef);
        lua_setmetatable(L, -2);
    }

    /// <summary>
    /// For callers that hold the struct as object. The box must contain exactly T, or Unsafe.Unbox
    /// throws.
    /// </summary>
    public static void PushInlineBox<T>(IntPtr L, object boxed, LuaState state) where T : unmanaged =>
        PushInline(L, Unsafe.Unbox<T>(boxed), state);

    public static void PushBoxed<T>(IntPtr L, T value, LuaState state) where T : struct => state.Objects.PushCopy(L, value);

    /// <summary>Pushes a value whose type is only known at run time.</summary>
    public static void PushAny(IntPtr L, object? value, LuaState state)
    {
        // The order matters: numbers and enums are value types too and must be matched before the
        // ValueType case, and delegates and Lua handles before the default, which would wrap them
        // as plain objects.
        switch (value)
        {
            case null: lua_pushnil(L); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case int i: lua_pushinteger(L, i); break;
            case long l: lua_pushinteger(L, l); break;
            case double d: lua_pushnumber(L, d); break;
            case float f: lua_pushnumber(L, f); break;
            case string s: LuaStrings.Push(L, s); break;
            case byte[] bytes: LuaStrings.Push(L, bytes); break;
            case LuaReference r: r.Push(L); break;
            case Delegate d: PushDelegate(L, d, state); break;
            case Enum e: lua_pushinteger(L, EnumNames.ToInt64(e)); break;
            case short or ushort or byte or sbyte or uint or char: lua_pushinteger(L, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            // Values above long.MaxValue wrap to negative integers, as they do when glue pushes a
            // ulong by its static type.
            case ulong u: lua_pushinteger(L, unchecked((long)u)); break;
            case decimal m: lua_pushnumber(L, (double)m); break;
            case ValueType: state.Types.PushStruct(L, value); break;
            default: state.Objects.Push(L, value); break;
        }
    }

    // ---- writing a mutated struct back to its userdata ----

    public static void WriteInline<T>(IntPtr L, int idx, T value, LuaState state) where T : unmanaged
    {
        var h = UserdataHeader.At(L, idx);
        // An index without such a userdata has nowhere to store the change, so the call does
        // nothing.
        if (h == null) return;
        // Mirrors the two forms of ReadInline: the bytes are overwritten in place, or the store
        // entry is replaced under the same id, so the userdata Lua holds shows the new value.
        if (h->ObjectId == 0) *(T*)UserdataHeader.Payload(h) = value;
        else state.Objects.Replace(h->ObjectId, value);
    }

    public static void WriteBoxed<T>(IntPtr L, int idx, T value, LuaState state) where T : struct
    {
        var h = UserdataHeader.At(L, idx);
        // Replacing the entry keeps its id, so the userdata itself needs no change.
        if (h != null && h->ObjectId != 0) state.Objects.Replace(h->ObjectId, value);
    }

    // ---- helpers ----

    private static int NewRef(IntPtr L, int idx)
    {
        // luaL_ref pops the value it stores, so a copy is pushed first and the stack ends as it
        // began.
        lua_pushvalue(L, idx);
        return luaL_ref(L, RegistryIndex);
    }

    public static string Expected(IntPtr L, int idx, string expected) => $"{expected} expected, got {TypeNameAt(L, idx)}";

    public static string TypeNameAt(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TUserData)
        {
            var h = UserdataHeader.At(L, idx);
            // Names the C# type in error messages, which tells a script writer more than
            // "userdata" would; other userdata falls through to the plain Lua names.
            if (h != null) return TypeIds.Get(h->TypeId).Name;
        }
        return t switch
        {
            TNone => "no value",
            TNil => "nil",
            TBoolean => "boolean",
            TLightUserData => "light userdata",
            TNumber => "number",
            TString => "string",
            TTable => "table",
            TFunction => "function",
            TUserData => "userdata",
            _ => "thread",
        };
    }
}
