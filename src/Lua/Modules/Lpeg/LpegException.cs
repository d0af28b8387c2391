namespace LuaRuntime.Modules.Lpeg;

/// <summary>An error of the pattern module, raised to Lua as an error with this message by the entry point.</summary>
internal sealed class LpegException(string message) : Exception(message);

/// <summary>
/// A Lua function called while matching (a capture or match-time function) raised an error; the error value is on
/// top of the Lua stack and <c>lpeg.match</c> raises it again unchanged.
/// </summary>
internal sealed class LuaErrorPendingException() : Exception("a Lua function called by a pattern raised an error");
