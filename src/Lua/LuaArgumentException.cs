namespace LuaRuntime;

/// <summary>A Lua value that cannot be turned into the C# type a callback expects.</summary>
public sealed class LuaArgumentException(int position, string message) : Exception(message)
{
    /// <summary>Stack position of the argument (1 is the first; for methods called with ':', 1 is self).</summary>
    public int Position { get; } = position;
}
