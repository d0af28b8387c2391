using LuaRuntime;

/// <summary>
/// The shell's caller of global script functions by name. The script engine hands it the Lua state when it binds the
/// exported API; until then, and after the state is closed, every call is skipped. A missing script function is
/// logged as a warning and skipped; an error raised inside the script reaches the caller as a
/// <see cref="LuaException"/> carrying the script's file and line.
/// </summary>
public sealed class LuaFunManager : PureSingleton<LuaFunManager>
{
    private const string LanguageTextFunction = "CS_GetLanguageText";
    private const string RichLabelRuleFunction = "CS_Get_RichLabelRule";

    private LuaState? _luaState;

    /// <summary>The rich-text label rules, fetched from the scripts once they give a non-empty list.</summary>
    public string[] richLabelRule = [];

    /// <summary>The Lua state the calls go to; null (or a closed state) skips every call.</summary>
    public LuaState? luaState
    {
        get => _luaState is { IsDisposed: false } state ? state : null;
        set => _luaState = value;
    }

    /// <summary>Calls the global script function <paramref name="function"/> with <paramref name="objs"/> pushed by
    /// their run-time types; the results are discarded.</summary>
    public void CallLuaFunction(string function, params object?[] objs)
    {
        var state = luaState;
        if (state is null) return;
        if (!state.CallGlobal(function, objs)) WarnMissing(function);
    }

    // The same call with its arguments pushed by their static types: the shell's own calls box nothing and make no
    // argument array. A call from the scripts' side sees no difference.
    public void CallLuaFunction<T1>(string function, T1 a1)
    {
        var state = luaState;
        if (state is not null && !state.CallGlobal(function, a1)) WarnMissing(function);
    }

    public void CallLuaFunction<T1, T2>(string function, T1 a1, T2 a2)
    {
        var state = luaState;
        if (state is not null && !state.CallGlobal(function, a1, a2)) WarnMissing(function);
    }

    public void CallLuaFunction<T1, T2, T3>(string function, T1 a1, T2 a2, T3 a3)
    {
        var state = luaState;
        if (state is not null && !state.CallGlobal(function, a1, a2, a3)) WarnMissing(function);
    }

    /// <summary>The scripts' text for language key <paramref name="id"/>; the key itself when there are no scripts to
    /// ask or they give no text.</summary>
    public string GetLuaLanguageText(string id)
    {
        using var function = GetFunction(LanguageTextFunction);
        if (function is null) return id;
        return function.Invoke<string, string?>(id) ?? id;
    }

    /// <summary>The rich-text label rules: asked of the scripts until they give some, then kept.</summary>
    public string[] GetRichLabelRule()
    {
        if (richLabelRule.Length > 0) return richLabelRule;
        using var function = GetFunction(RichLabelRuleFunction);
        if (function is null) return richLabelRule;
        using var rules = function.Invoke<LuaTable?>();
        if (rules is not null) richLabelRule = LuaTypeUtil.ToArray<string>(rules);
        return richLabelRule;
    }

    private LuaFunction? GetFunction(string name)
    {
        var state = luaState;
        if (state is null) return null;
        var function = state.GetFunction(name);
        if (function is null) WarnMissing(name);
        return function;
    }

    private static void WarnMissing(string function) => Logger.LogWarning("Lua function " + function + " does not exist");
}
