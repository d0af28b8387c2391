namespace LuaRuntime.Modules.Protobuf;

/// <summary>A pbc environment: a set of registered types (descriptor.proto's from the start, as pbc has them) and
/// the text of the last failure.</summary>
internal sealed class PbcEnv
{
    public PbcEnv() => PbcDescriptorTypes.Register(Pool);

    public DescriptorPool Pool { get; } = new();

    public string LastError { get; set; } = "";
}
