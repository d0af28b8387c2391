using LuaRuntime.Interop;
using LuaRuntime.Marshalling;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Binding;

/// <summary>A method whose calls are skipped, before its arguments are read, while a predicate holds
/// (<see cref="TypeExport.SkipWhen"/>).</summary>
internal sealed class SkippableCall(ILuaCallable method, Func<bool> skip) : ILuaCallable
{
    public string Name => method.Name;

    public int Call(IntPtr L, LuaState state) => skip() ? 0 : method.Call(L, state);
}

/// <summary><c>__tostring</c> of every bound type: the object's ToString().</summary>
internal sealed class ToStringCallable : ILuaCallable
{
    public string Name => "__tostring";

    public int Call(IntPtr L, LuaState state)
    {
        LuaMarshal.PushString(L, LuaMarshal.ReadAny(L, 1, state)?.ToString() ?? "");
        return 1;
    }
}

/// <summary><c>__eq</c>: the type's == operator when it takes both operands, otherwise Equals.</summary>
internal sealed class EqualityCallable(MethodGroup? equalityOperator) : ILuaCallable
{
    public string Name => "__eq";

    public int Call(IntPtr L, LuaState state)
    {
        if (equalityOperator != null && equalityOperator.TryCall(L, state, out int results)) return results;
        LuaMarshal.PushBoolean(L, Equals(LuaMarshal.ReadAny(L, 1, state), LuaMarshal.ReadAny(L, 2, state)));
        return 1;
    }
}

/// <summary><c>__gc</c> of object userdata: frees the object's slot.</summary>
internal sealed unsafe class FinalizerCallable : ILuaCallable
{
    public string Name => "__gc";

    public int Call(IntPtr L, LuaState state)
    {
        var h = UserdataHeader.At(L, 1);
        if (h != null && h->ObjectId != 0) state.Objects.Release(h->ObjectId);
        return 0;
    }
}

/// <summary><c>E.ToInt(v)</c> and <c>E.ToString(v)</c> of an enum table; v is a value or a member name.</summary>
internal sealed class EnumHelperCallable(EnumNames names, bool toName) : ILuaCallable
{
    public string Name => toName ? "ToString" : "ToInt";

    public int Call(IntPtr L, LuaState state)
    {
        long value = LuaMarshal.ReadEnum(L, 1, names);
        if (toName) LuaMarshal.PushString(L, names.NameOf(value));
        else lua_pushinteger(L, value);
        return 1;
    }
}

/// <summary><c>D.New(f)</c> of a delegate type's table: the delegate made from Lua function f.</summary>
internal sealed class DelegateConstructor(Type delegateType) : ILuaCallable
{
    public string Name => "New";

    public int Call(IntPtr L, LuaState state)
    {
        if (lua_type(L, 1) != TFunction) throw new LuaArgumentException(1, LuaMarshal.Expected(L, 1, "function"));
        LuaMarshal.PushDelegate(L, state.Delegates.For(delegateType, L, 1), state);
        return 1;
    }
}

/// <summary>The global <c>typeof(T)</c>: the System.Type of a bound type's table or of a type name.</summary>
internal sealed class TypeOfCallable : ILuaCallable
{
    public string Name => "typeof";

    public int Call(IntPtr L, LuaState state)
    {
        var type = state.Types.TypeOfValue(L, 1) ?? throw new LuaArgumentException(1, LuaMarshal.Expected(L, 1, "bound type"));
        LuaMarshal.PushObject(L, type, state);
        return 1;
    }
}
