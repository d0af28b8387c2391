namespace Lua.Modules.Protobuf;

/// <summary>
/// A malformed descriptor set, message or argument. The Lua entry points catch it and raise it as a Lua error,
/// or hand it back as a result where the Lua API reports failures that way.
/// </summary>
internal sealed class ProtobufException(string message, int offset = -1) : Exception(message)
{
    /// <summary>Byte offset in the input where decoding stopped, or -1 when the failure is not about input bytes.</summary>
    public int Offset { get; } = offset;
}
