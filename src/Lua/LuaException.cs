namespace LuaRuntime;

/// <summary>A Lua error seen from C#: the error text (with the script's "file:line: ") and the Lua traceback. When
/// the error began as an exception thrown by C# code that Lua called, that exception is the inner exception.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string? luaTraceback = null, Exception? inner = null) : base(message, inner)
    {
        LuaTraceback = luaTraceback ?? "";
    }

    /// <summary>The Lua stack at the point of the error ("stack traceback:" and one line per level), or empty.</summary>
    public string LuaTraceback { get; }

    public override string ToString() => LuaTraceback.Length == 0 ? Message : Message + "\n" + LuaTraceback;
}
