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
