namespace LuaRuntime.Interop;

/// <summary>A piece of C# that Lua can call through <see cref="NativeCallback"/>.</summary>
internal interface ILuaCallable
{
    /// <summary>Name shown in argument errors ("bad argument #2 to 'Name'").</summary>
    string Name { get; }

    /// <summary>Reads the arguments from the stack of <paramref name="L"/>, pushes the results and returns their count.</summary>
    int Call(IntPtr L, LuaState state);
}
