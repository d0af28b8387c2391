namespace LuaRuntime.Interop;

/// <summary>A native function (a native module's opener or one of its functions) called through the guarded entry
/// point.</summary>
internal sealed class NativeFunctionCallable(string name, NativeFunction function) : ILuaCallable
{
    public string Name { get; } = name;

    public int Call(IntPtr L, LuaState state) => function(L);
}
