using System.Collections.Concurrent;
using System.Reflection;
using LuaRuntime.Marshalling;

namespace LuaRuntime.Binding;

/// <summary>
/// One callable method or constructor: how many Lua arguments it takes (self counted), the per-argument tests used to
/// choose it among overloads, and its glue. Shared by every state and every type that exposes it.
/// </summary>
internal sealed class Overload
{
    private static readonly ConcurrentDictionary<MethodBase, Overload> Cache = new();

    private readonly ArgCheck[] checks;
    private readonly ArgCheck? paramsCheck;
    private readonly ArgCheck? paramsArrayCheck;
    private readonly int[] ranks;
    private readonly LazyGlue glue;

    private Overload(MethodBase? method, Type owner)
    {
        Method = method;
        var parameters = method?.GetParameters() ?? [];
        bool hasSelf = method is MethodInfo { IsStatic: false };
        var checkList = new List<ArgCheck>();
        var rankList = new List<int>();
        if (hasSelf)
        {
            checkList.Add(Conversions.Check(owner));
            rankList.Add(0);
        }
        int optional = 0;
        foreach (var p in parameters)
        {
            if (p.IsOut) continue;
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (GlueCompiler.IsParams(p))
            {
                paramsCheck = Conversions.Check(type.GetElementType()!);
                if (GlueCompiler.TableIsParamsArray(type)) paramsArrayCheck = Conversions.Check(type);
                UsesParams = true;
                continue;
            }
            if (p.HasDefaultValue || p.IsOptional) optional++;
            checkList.Add(Conversions.Check(type));
            rankList.Add(Conversions.Rank(type));
        }
        checks = [.. checkList];
        ranks = [.. rankList];
        MaxArgs = UsesParams ? int.MaxValue : checks.Length;
        MinArgs = checks.Length - optional;
        OptionalCount = optional;
        string name = method == null ? "New" : method is ConstructorInfo ? "New" : method.Name;
        glue = new LazyGlue(name, () => GlueCompiler.Method(method, owner));
    }

    public MethodBase? Method { get; }
    public int MinArgs { get; }
    public int MaxArgs { get; }
    public bool UsesParams { get; }
    private int OptionalCount { get; }

    public Glue Glue => glue.Glue;

    public static Overload For(MethodBase method) => Cache.GetOrAdd(method, m => new Overload(m, m.DeclaringType!));

    /// <summary>The implicit parameterless constructor of a struct.</summary>
    public static Overload DefaultOf(Type structType) => new(null, structType);

    /// <summary>Whether every Lua type of the <paramref name="top"/> arguments fits this overload's parameters.</summary>
    public bool Accepts(IntPtr L, int top, LuaState state)
    {
        if (top < MinArgs || top > MaxArgs) return false;
        int fixedCount = Math.Min(top, checks.Length);
        for (int i = 0; i < fixedCount; i++)
            if (!checks[i](L, i + 1, state)) return false;
        if (top == checks.Length + 1 && paramsArrayCheck != null && Native.LuaApi.lua_type(L, top) == Native.LuaApi.TTable)
            return paramsArrayCheck(L, top, state);
        for (int i = checks.Length + 1; i <= top; i++)
            if (!paramsCheck!(L, i, state)) return false;
        return true;
    }

    /// <summary>Order in which overloads are tried: exact parameter lists first, then by how specific each
    /// parameter is.</summary>
    public static int Compare(Overload a, Overload b)
    {
        int c = a.UsesParams.CompareTo(b.UsesParams);
        if (c != 0) return c;
        c = a.OptionalCount.CompareTo(b.OptionalCount);
        if (c != 0) return c;
        for (int i = 0; i < Math.Min(a.ranks.Length, b.ranks.Length); i++)
        {
            c = a.ranks[i].CompareTo(b.ranks[i]);
            if (c != 0) return c;
        }
        return a.ranks.Length.CompareTo(b.ranks.Length);
    }
}
