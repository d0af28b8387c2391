/*
 * Calls a Lua function in protected mode and hands back its results or throws its error as a C#
 * exception. Every Call and Invoke overload takes the same path: BeginCall pushes the message
 * handler and the function, the overload pushes its arguments in order, Execute runs the call, and
 * a finally block puts the stack back to its old top. The overloads share the stack of the state's
 * main thread, so positions are counted from the top that BeginCall returned: handler at top + 1,
 * function at top + 2, arguments after that.
 */
using LuaRuntime.Marshalling;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime;

/// <summary>A Lua function held from C#. Calls are protected: a Lua error becomes a <see cref="LuaException"/>.
/// <c>Call</c> discards the results, <c>Invoke</c> returns them; the generic overloads push their arguments by their
/// static types without boxing.</summary>
public sealed class LuaFunction : LuaReference
{
    /// <summary>
    /// The base class owns the registry reference from here on and releases it, so the code that
    /// made it must not unref it as well.
    /// </summary>
    internal LuaFunction(LuaState state, int reference) : base(state, reference)
    {
    }

    /// <summary>Calls the function with arguments pushed by their run-time types; returns all its results.</summary>
    public object?[] Invoke(params object?[] args)
    {
        IntPtr L = State.Handle;
        int top = BeginCall(args.Length);
        try
        {
            foreach (var arg in args) LuaMarshal.PushAny(L, arg, State);
            Execute(top, args.Length, MultipleResults);
            // The results replace the function and its arguments while the handler stays at top +
            // 1, hence the extra 1. With top 4 and three results the new top is 8, so count is 3
            // and the values sit at 6, 7 and 8.
            int count = lua_gettop(L) - top - 1;
            var results = new object?[count];
            for (int i = 0; i < count; i++) results[i] = LuaMarshal.ReadAny(L, top + 2 + i, State);
            return results;
        }
        finally
        {
            lua_settop_values(L, top);
        }
    }

    /// <summary>Calls the function with arguments pushed by their run-time types, discarding its results.</summary>
    public void Call(params object?[] args)
    {
        IntPtr L = State.Handle;
        int top = BeginCall(args.Length);
        try
        {
            foreach (var arg in args) LuaMarshal.PushAny(L, arg, State);
            Execute(top, args.Length, 0);
        }
        finally
        {
            lua_settop_values(L, top);
        }
    }

    /// <summary>
    /// T1 is the compile-time type of the argument: an int held in an object variable is pushed
    /// through Marshaller&lt;object&gt;.
    /// </summary>
    public void Call<T1>(T1 a1)
    {
        IntPtr L = State.Handle;
        int top = BeginCall(1);
        try
        {
            Marshaller<T1>.Push(L, a1, State);
            Execute(top, 1, 0);
        }
        finally
        {
            lua_settop_values(L, top);
        }
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        IntPtr L = State.Handle;
        int top = BeginCall(2);
        try
        {
            Marshaller<T1>.Push(L, a1, State);
            Marshaller<T2>.Push(L, a2, State);
            Execute(top, 2, 0);
        }
        finally
        {
            lua_settop_values(L, top);
        }
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = State.Handle;
        int top = BeginCall(3);
        try
        {
            Marshaller<T1>.Push(L, a1, State);
            Marshaller<T2>.Push(L, a2, State);
            Marshaller<T3>.Push(L, a3, State);
            Execute(top, 3, 0);
        }
        finally
        {
            lua_settop_values(L, top);
        }
    }

    public TResult Invoke<TResult>()
    {
        IntPtr L = State.Handle;
        int top = BeginCall(0);
        try
        {
            // Asking for exactly one result makes Lua drop extras and supply nil when the function
            // returns nothing, so there is a value to read.
            Execute(top, 0, 1);
            return LuaMarshal.ReadResult<TResult>(L, State);
        }
        finally
        {
            lua_settop_values(L, top);
        }
    }

    public TResult Invoke<T1, TResult>(T1 a1)
    {
        IntPtr L = State.Handle;
        int top = BeginCall(1);
        try
        {
            Marshaller<T1>.Push(L, a1, State);
            Execute(top, 1, 1);
            // The result is converted before the finally block removes it from the stack.
            return LuaMarshal.ReadResult<TResult>(L, State);
        }
        finally
        {
            lua_settop_values(L, top);
        }
    }

    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        IntPtr L = State.Handle;
        int top = BeginCall(2);
        try
        {
            Marshaller<T1>.Push(L, a1, State);
            Marshaller<T2>.Push(L, a2, State);
            Execute(top, 2, 1);
            return LuaMarshal.ReadResult<TResult>(L, State);
        }
        finally
        {
            lua_settop_values(L, top);
        }
    }

    public TResult Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = State.Handle;
        int top = BeginCall(3);
        try
        {
            Marshaller<T1>.Push(L, a1, State);
            Marshaller<T2>.Push(L, a2, State);
            Marshaller<T3>.Push(L, a3, State);
            Execute(top, 3, 1);
            return LuaMarshal.ReadResult<TResult>(L, State);
        }
        finally
        {
            lua_settop_values(L, top);
        }
    }

    /// <summary>Pushes the message handler and the function; returns the stack top to restore afterwards.</summary>
    internal int BeginCall(int nargs)
    {
        State.EnsureAlive();
        // Finalisers only queue their references; they are released here, on the thread that uses
        // the state.
        State.ReleasePending();
        IntPtr L = State.Handle;
        // Two slots beyond the arguments hold the handler and the function, so three arguments
        // reserve five.
        if (lua_checkstack(L, nargs + 2) == 0) throw new InvalidOperationException("Lua stack overflow");
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, State.HandlerRef);
        Push(L);
        return top;
    }

    /// <summary>Runs the protected call set up by <see cref="BeginCall"/> once the arguments are pushed.</summary>
    internal void Execute(int top, int nargs, int nresults)
    {
        IntPtr L = State.Handle;
        // Lua finds the function by counting nargs down from the top, so exactly that many values
        // must have been pushed. On failure the error value replaces function and arguments;
        // ErrorAt reads it there, and the caller's finally block removes it.
        if (lua_pcall(L, nargs, nresults, top + 1) != StatusOk) throw State.ErrorAt(L, -1);
    }
}
