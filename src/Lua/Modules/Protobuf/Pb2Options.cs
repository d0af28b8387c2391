namespace LuaRuntime.Modules.Protobuf;

/// <summary>How decoding fills fields the message did not carry.</summary>
internal enum DefaultMode
{
    /// <summary>Proto3 messages get their zero values copied in, proto2 messages nothing.</summary>
    Auto,
    None,
    /// <summary>Every field with an entry in the type's default table gets it copied in.</summary>
    Copy,
    /// <summary>The decoded table gets the type's default table as its metatable.</summary>
    Metatable,
}

/// <summary>How 64-bit integers that do not fit 32 bits decode.</summary>
internal enum Int64Mode
{
    Number,
    /// <summary>"#" and the decimal digits.</summary>
    String,
    /// <summary>"#0x" and the hexadecimal digits.</summary>
    HexString,
}

/// <summary>The switches of pb.option, with lua-protobuf's names and defaults.</summary>
internal sealed class Pb2Options
{
    public bool EnumAsName { get; private set; } = true;

    public DefaultMode DefaultMode { get; private set; } = DefaultMode.Auto;

    public Int64Mode Int64 { get; private set; } = Int64Mode.Number;

    public bool DecodeHooks { get; private set; }

    public bool EncodeHooks { get; private set; }

    /// <summary>Fields holding their zero value are written too (proto3 leaves them out).</summary>
    public bool EncodeDefaultValues { get; private set; }

    /// <summary>Without default values, a missing repeated or map field still decodes as an empty table.</summary>
    public bool DecodeDefaultArray { get; private set; }

    /// <summary>A missing singular message field decodes as the message decoded from no bytes.</summary>
    public bool DecodeDefaultMessage { get; private set; }

    /// <summary>Applies one option by its lua-protobuf name; false when the name is unknown.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64 = Int64Mode.Number; break;
            case "int64_as_string": Int64 = Int64Mode.String; break;
            case "int64_as_hexstring": Int64 = Int64Mode.HexString; break;
            case "auto_default_values": DefaultMode = DefaultMode.Auto; break;
            case "no_default_values": DefaultMode = DefaultMode.None; break;
            case "use_default_values": DefaultMode = DefaultMode.Copy; break;
            case "use_default_metatable": DefaultMode = DefaultMode.Metatable; break;
            case "enable_hooks": DecodeHooks = true; break;
            case "disable_hooks": DecodeHooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            // Fields are always written in field-number order.
            case "encode_order" or "no_encode_order": break;
            default: return false;
        }
        return true;
    }
}
