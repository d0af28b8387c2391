namespace LuaRuntime.Modules.Protobuf;

/// <summary>One value of a field held by a pbc writer or reader: raw scalar bits, bytes, or a nested message.</summary>
internal readonly record struct PbcValue<TMessage>(ulong Raw, byte[]? Bytes, TMessage? Message) where TMessage : class;
