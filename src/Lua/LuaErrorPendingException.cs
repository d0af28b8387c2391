namespace LuaRuntime;

/// <summary>
/// A Lua function that C# called in protected mode raised an error, and its error value is on top of the Lua stack.
/// Thrown by native code to unwind to the entry point, which raises that value again unchanged (tables and other
/// non-string error values included) once the callback has returned.
/// </summary>
internal sealed class LuaErrorPendingException() : Exception("a Lua function called from C# raised an error");
