namespace LuaRuntime;

/// <summary>A Lua error seen from C#: the error text (with the script's "file:line: ") and the Lua traceback.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string? luaTraceback = null) : base(message)
    {
        LuaTraceback = luaTraceback ?? "";
    }

    /// <summary>The Lua stack at the point of the error ("stack traceback:" and one line per level), or empty.</summary>
    public string LuaTraceback { get; }

    public override string ToString() => LuaTraceback.Length == 0 ? Message : Message + "\n" + LuaTraceback;
}
