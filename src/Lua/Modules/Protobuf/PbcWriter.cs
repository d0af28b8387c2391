using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;
using System.Runtime.InteropServices;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// A message under construction through protobuf.c's _wmessage_* calls. Values are kept per field and written in
/// field-number order when the buffer is asked for. As in pbc, a singular field that is neither required nor in a
/// oneof is left out when it holds its default value; a singular field set twice keeps the last value.
/// </summary>
internal sealed class PbcWriter(ProtoMessageType type) : IDisposable
{
    private readonly Dictionary<ProtoField, List<PbcValue<PbcWriter>>> values = [];
    private IntPtr nativeBuffer;

    public ProtoMessageType Type { get; } = type;

    public void Add(ProtoField field, PbcValue<PbcWriter> value)
    {
        if (!values.TryGetValue(field, out var list))
            values[field] = list = [];
        else if (!field.IsRepeated)
            list.Clear();
        list.Add(value);
    }

    /// <summary>The writer of a nested message: a new element for a repeated field, the one message otherwise.</summary>
    public PbcWriter Child(ProtoField field)
    {
        var type = field.MessageType ?? throw new NativeModuleException($"type '{field.TypeName}' does not exist");
        if (!field.IsRepeated && values.TryGetValue(field, out var list) && list.Count == 1 && list[0].Message is PbcWriter existing)
            return existing;
        var child = new PbcWriter(type);
        Add(field, new PbcValue<PbcWriter>(0, null, child));
        return child;
    }

    public byte[] ToArray()
    {
        var writer = new ProtoWriter();
        WriteTo(writer, 0);
        return writer.ToArray();
    }

    /// <summary>
    /// Copies the encoded message to native memory owned by this writer (valid until it is deleted or collected),
    /// the form pbc's _wmessage_buffer hands out.
    /// </summary>
    public IntPtr ToNative(out int length)
    {
        byte[] bytes = ToArray();
        FreeNative();
        nativeBuffer = Marshal.AllocHGlobal(Math.Max(bytes.Length, 1));
        Marshal.Copy(bytes, 0, nativeBuffer, bytes.Length);
        length = bytes.Length;
        return nativeBuffer;
    }

    public void Dispose() => FreeNative();

    private void FreeNative()
    {
        if (nativeBuffer == IntPtr.Zero)
            return;
        Marshal.FreeHGlobal(nativeBuffer);
        nativeBuffer = IntPtr.Zero;
    }

    private void WriteTo(ProtoWriter writer, int depth)
    {
        if (depth > LuaTableEncoder.MaxDepth)
            throw new NativeModuleException($"message '{Type.FullName}' nested too deeply");
        foreach (var field in Type.Fields)
        {
            if (!values.TryGetValue(field, out var list) || list.Count == 0)
                continue;
            if (field.IsPacked)
            {
                writer.WriteTag(field.Number, WireType.LengthDelimited);
                int mark = writer.BeginLengthDelimited();
                foreach (var value in list)
                    writer.WriteRaw(field.WireType, value.Raw);
                writer.EndLengthDelimited(mark);
                continue;
            }
            foreach (var value in list)
            {
                if (IsOmittedDefault(field, value))
                    continue;
                if (value.Message is PbcWriter child)
                {
                    writer.WriteTag(field.Number, WireType.LengthDelimited);
                    int mark = writer.BeginLengthDelimited();
                    child.WriteTo(writer, depth + 1);
                    writer.EndLengthDelimited(mark);
                }
                else if (value.Bytes is byte[] bytes)
                {
                    writer.WriteTag(field.Number, WireType.LengthDelimited);
                    writer.WriteLengthDelimited(bytes);
                }
                else
                {
                    writer.WriteTag(field.Number, field.WireType);
                    writer.WriteRaw(field.WireType, value.Raw);
                }
            }
        }
    }

    private static bool IsOmittedDefault(ProtoField field, PbcValue<PbcWriter> value)
    {
        if (field.IsRepeated || field.Label == FieldLabel.Required || field.OneofIndex is not null || value.Message is not null)
            return false;
        if (value.Bytes is byte[] bytes)
            return bytes.AsSpan().SequenceEqual(field.DefaultBytes);
        ulong defaultRaw = FieldTypes.IsReal(field.Type)
            ? ScalarCodec.FromReal(field.Type, field.DefaultReal)
            : ScalarCodec.FromInteger(field.Type, field.DefaultInteger);
        return value.Raw == defaultRaw;
    }
}
