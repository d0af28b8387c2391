using Google.Protobuf;

namespace Lua.Tests.Protobuf;

/// <summary>Bytes written by Google.Protobuf's own CodedOutputStream and field codecs.</summary>
internal static class GoogleBytes
{
    public static byte[] Write(Action<CodedOutputStream> write)
    {
        using var memory = new MemoryStream();
        var output = new CodedOutputStream(memory);
        write(output);
        output.Flush();
        return memory.ToArray();
    }

    /// <summary>A length-delimited field holding what <paramref name="write"/> writes (a nested message).</summary>
    public static void Nested(this CodedOutputStream output, int field, Action<CodedOutputStream> write)
    {
        output.WriteTag(WireFormat.MakeTag(field, WireFormat.WireType.LengthDelimited));
        output.WriteBytes(ByteString.CopyFrom(Write(write)));
    }

    public static void Tag(this CodedOutputStream output, int field, WireFormat.WireType wire) =>
        output.WriteTag(WireFormat.MakeTag(field, wire));

    public static uint Tag(int field, WireFormat.WireType wire) => WireFormat.MakeTag(field, wire);
}
