namespace LuaRuntime.Modules;

/// <summary>A failure of a native module function, raised to Lua as an error with this message by the entry point.</summary>
internal sealed class NativeModuleException(string message) : Exception(message)
{
    /// <summary>For malformed input, the 1-based offset in the whole input where reading failed.</summary>
    public int? Offset { get; init; }
}
