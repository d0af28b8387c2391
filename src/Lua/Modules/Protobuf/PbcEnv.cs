namespace LuaRuntime.Modules.Protobuf;

/// <summary>A pbc environment: a set of registered types and the text of the last failure.</summary>
internal sealed class PbcEnv
{
    public DescriptorPool Pool { get; } = new();

    public string LastError { get; set; } = "";
}
