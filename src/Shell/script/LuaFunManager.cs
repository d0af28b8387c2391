/// <summary>
/// The shell's caller of global script functions by name. Until the script engine has started and installed its
/// caller, every call is skipped.
/// </summary>
public sealed class LuaFunManager : PureSingleton<LuaFunManager>
{
    /// <summary>Calls a global script function with its arguments; installed by the script engine at start-up.</summary>
    public Action<string, object?[]>? ScriptCaller { get; set; }

    /// <summary>Calls the global script function <paramref name="function"/>; the result is discarded.</summary>
    public void CallLuaFunction(string function, params object?[] objs) => ScriptCaller?.Invoke(function, objs);
}
