using LuaRuntime.Interop;

namespace LuaRuntime.Binding;

/// <summary>A member's glue, compiled on its first call and kept for every later call (and every state).</summary>
internal sealed class LazyGlue(string name, Func<Glue> compile) : ILuaCallable
{
    private Glue? glue;

    public string Name { get; } = name;

    public Glue Glue => glue ??= compile();

    public int Call(IntPtr L, LuaState state) => Glue(L, state);
}
