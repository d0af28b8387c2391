namespace LuaRuntime.Modules.Protobuf;

/// <summary>How decoding fills fields the message did not carry.</summary>
internal enum DefaultMode
{
    /// <summary>Proto3 messages get their zero values copied in, proto2 messages nothing.</summary>
    Auto,
    None,
    /// <summary>Every field with an entry in the type's default table gets it copied in.</summary>
    Copy,
    /// <summary>The decoded table gets a metatable whose __index is the type's default table.</summary>
    Metatable,
}

/// <summary>The switches of pb.option.</summary>
internal sealed class Pb2Options
{
    public bool EnumAsName { get; private set; } = true;

    public DefaultMode DefaultMode { get; private set; } = DefaultMode.Auto;

    /// <summary>Applies one option by its lua-protobuf name; false when the name is unknown.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "auto_default_values": DefaultMode = DefaultMode.Auto; break;
            case "no_default_values": DefaultMode = DefaultMode.None; break;
            case "use_default_values": DefaultMode = DefaultMode.Copy; break;
            case "use_default_metatable": DefaultMode = DefaultMode.Metatable; break;
            // 64-bit integers are always Lua integers here.
            case "int64_as_number": break;
            default: return false;
        }
        return true;
    }
}
