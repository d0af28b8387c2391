/*
 * Turns a field's resolved type and label into one integer for Lua: the low bits hold the kind and
 * a separate bit marks repetition. The numbers are a contract with the Lua side, so they can't be
 * renumbered here alone.
 */
namespace LuaRuntime.Modules.Protobuf;

/// <summary>The field type codes of pbc's _env_type, which its protobuf.lua wrapper dispatches on.</summary>
internal static class PbcTypeCode
{
    /// <summary>
    /// Has every bit set in two's complement, so a test for the Repeated bit also matches it;
    /// compare with -1 first.
    /// </summary>
    public const int NoExist = -1;
    public const int Int = 1;
    public const int Real = 2;
    public const int Bool = 3;
    public const int Enum = 4;
    public const int String = 5;
    public const int Message = 6;
    public const int Fixed64 = 7;
    public const int Fixed32 = 8;
    public const int Bytes = 9;
    public const int Int64 = 10;
    public const int UInt = 11;
    public const int Unknown = 12;
    /// <summary>
    /// A flag, not a kind: kinds 1 to 12 stay below 128, so OR-ing it in loses nothing.
    /// </summary>
    public const int Repeated = 128;

    public static int Of(ProtoField field)
    {
        // Width is lost for UInt and signedness for the fixed kinds; group and unresolved types
        // fall to Unknown.
        int code = field.Type switch
        {
            FieldType.Double or FieldType.Float => Real,
            FieldType.Int64 or FieldType.SInt64 => Int64,
            FieldType.Int32 or FieldType.SInt32 => Int,
            FieldType.UInt32 or FieldType.UInt64 => UInt,
            FieldType.Fixed32 or FieldType.SFixed32 => Fixed32,
            FieldType.Fixed64 or FieldType.SFixed64 => Fixed64,
            FieldType.Bool => Bool,
            FieldType.String => String,
            FieldType.Bytes => Bytes,
            FieldType.Enum => Enum,
            FieldType.Message => Message,
            _ => Unknown,
        };
        // Unknown is returned bare even when repeated; a repeated Int32 gives 1 | 128 = 129.
        return code == Unknown || !field.IsRepeated ? code : code | Repeated;
    }

    /// <summary>pbc names types without the leading dot.</summary>
    public static string TypeName(string fullName) => fullName.TrimStart('.');
}
