/*
 * Turns Lua functions into C# delegates and back. For reads the cache first, and on a miss wraps a
 * new LuaFunction with the compiled factory of the delegate type, then records the pair in both
 * directions. FunctionOf answers the reverse question when a delegate is pushed to Lua.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Runtime.CompilerServices;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Marshalling;

/// <summary>
/// Lua functions passed where C# expects a delegate. Each delegate type gets a compiled factory that wraps a
/// <see cref="LuaFunction"/> in a delegate pushing the arguments by their static types. The same Lua function
/// passed twice as the same delegate type gives the same delegate (so a listener can be removed again), and such a
/// delegate pushed back to Lua is the original function.
/// </summary>
internal sealed class DelegateCache(LuaState state)
{
    /// <summary>
    /// Shared by all states, because a factory depends only on the delegate type; the state is
    /// taken from the LuaFunction at each call.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();

    /// <summary>
    /// Weak values let unused delegates be collected. A live delegate holds its LuaFunction, whose
    /// registry reference keeps the Lua function and so the address in the key.
    /// </summary>
    private readonly Dictionary<(IntPtr Function, Type Type), WeakReference<Delegate>> byFunction = new();
    /// <summary>
    /// Keeps the LuaFunction alive as long as its delegate, without keeping the delegate alive.
    /// </summary>
    private readonly ConditionalWeakTable<Delegate, LuaFunction> functions = new();
    private int sweepAt = 64;

    public TDelegate For<TDelegate>(IntPtr L, int idx) where TDelegate : Delegate => (TDelegate)For(typeof(TDelegate), L, idx);

    public Delegate For(Type delegateType, IntPtr L, int idx)
    {
        var key = (lua_topointer(L, idx), delegateType);
        if (byFunction.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing;
        var factory = Factories.GetOrAdd(delegateType, Compile);
        var fn = LuaMarshal.ReadFunction(L, idx, state)!;
        var created = factory(fn);
        functions.AddOrUpdate(created, fn);
        if (byFunction.Count >= sweepAt) Sweep();
        byFunction[key] = new WeakReference<Delegate>(created);
        return created;
    }

    public LuaFunction? FunctionOf(Delegate d) => functions.TryGetValue(d, out var fn) ? fn : null;

    /// <summary>
    /// Drops entries whose delegate has been collected; the weak references go dead but their keys
    /// stay until then.
    /// </summary>
    private void Sweep()
    {
        foreach (var (key, weak) in byFunction.ToList())
            if (!weak.TryGetTarget(out _)) byFunction.Remove(key);
        // Waiting for twice the survivors spreads the cost of sweeping: 50 left gives 100, while
        // 10 left gives the minimum of 64.
        sweepAt = Math.Max(64, byFunction.Count * 2);
    }

    private static Func<LuaFunction, Delegate> Compile(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException($"{delegateType.Name}: ref and out parameters cannot be passed to Lua");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var args = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var top = Expression.Variable(typeof(int), "top");
        var L = Expression.Variable(typeof(IntPtr), "L");
        var stateExpr = Expression.Property(fn, nameof(LuaReference.State));
        bool hasResult = invoke.ReturnType != typeof(void);

        var tryBody = new List<Expression>();
        tryBody.AddRange(args.Select(a => Conversions.Push(a.Type, L, a, stateExpr)));
        tryBody.Add(Expression.Call(fn, nameof(LuaFunction.Execute), null,
            top, Expression.Constant(args.Length), Expression.Constant(hasResult ? 1 : 0)));
        if (hasResult)
            tryBody.Add(Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadResult))!.MakeGenericMethod(invoke.ReturnType), L, stateExpr));
        else tryBody.Add(Expression.Empty());

        // The stack height is saved before any argument is pushed. The finally block restores it
        // after the result has been read, and also when a push, the call or the read throws.
        var body = Expression.Block(invoke.ReturnType, [top, L],
            Expression.Assign(top, Expression.Call(fn, nameof(LuaFunction.BeginCall), null, Expression.Constant(args.Length))),
            Expression.Assign(L, Expression.Property(stateExpr, nameof(LuaState.Handle))),
            Expression.TryFinally(Expression.Block(invoke.ReturnType, tryBody),
                Expression.Call(typeof(Native.LuaApi).GetMethod(nameof(lua_settop))!, L, top)));
        // The inner lambda closes over fn, so the code is compiled once per delegate type and each
        // factory call only creates a new closure.
        var inner = Expression.Lambda(delegateType, body, args);
        var outer = Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn);
        return outer.Compile();
    }
}
