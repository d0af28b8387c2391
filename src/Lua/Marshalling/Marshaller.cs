using System.Linq.Expressions;

namespace LuaRuntime.Marshalling;

/// <summary>Typed push and read for <typeparamref name="T"/>, compiled once per type: what C# → Lua calls with typed
/// arguments and typed table reads use.</summary>
internal static class Marshaller<T>
{
    public static readonly Func<IntPtr, int, LuaState, T> Read = CompileRead();
    public static readonly Action<IntPtr, T, LuaState> Push = CompilePush();

    private static Func<IntPtr, int, LuaState, T> CompileRead()
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var idx = Expression.Parameter(typeof(int), "idx");
        var state = Expression.Parameter(typeof(LuaState), "state");
        return Expression.Lambda<Func<IntPtr, int, LuaState, T>>(Conversions.Read(typeof(T), L, idx, state), L, idx, state).Compile();
    }

    private static Action<IntPtr, T, LuaState> CompilePush()
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var value = Expression.Parameter(typeof(T), "value");
        var state = Expression.Parameter(typeof(LuaState), "state");
        return Expression.Lambda<Action<IntPtr, T, LuaState>>(Conversions.Push(typeof(T), L, value, state), L, value, state).Compile();
    }
}
