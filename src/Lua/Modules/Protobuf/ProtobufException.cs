namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// A malformed descriptor set, message or argument. The Lua entry points turn it into a Lua error, or into a
/// failure result where the Lua API reports failures that way.
/// </summary>
internal sealed class ProtobufException(string message) : Exception(message);
