using System.Text;
using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// <c>pb.buffer</c>: lua-protobuf's low-level writer of the binary format. <c>buffer.new([...])</c> (its arguments
/// as for reset), <c>b:pack(fmt, ...)</c> with the letters of <see cref="Pb2Wire"/> plus "()" (what is between
/// becomes one length-delimited value) and "#" (inserts at the offset given the length of what follows it),
/// <c>b:reset([...])</c> (the arguments' bytes concatenated), <c>b:result([i [, j]])</c>, <c>b:tohex([i [, j]])</c>,
/// <c>#b</c>, <c>tostring(b)</c>, <c>b:delete()</c>; <c>buffer(...)</c> is <c>buffer.new(...)</c> and
/// <c>buffer.pack(fmt, ...)</c> returns the bytes. Arguments that are data may be strings, buffers or slices.
/// </summary>
internal static class Pb2Buffer
{
    public static ReadOnlySpan<byte> Metatable => "pb.Buffer\0"u8;

    private static readonly (string, NativeFunction)[] Methods =
    [
        ("pack", Pack), ("reset", Reset), ("result", Pb2Data.Result), ("tohex", Pb2Data.ToHex),
        ("fromhex", Pb2Data.FromHex), ("delete", Delete),
    ];

    private static readonly NativeFunction CallFunction = Call;

    /// <summary>The module table: its functions, and callable as <c>buffer(...)</c> for <c>buffer.new(...)</c>.</summary>
    public static void PushModule(IntPtr L) => Pb2Data.PushModule(L, Metatable, Methods, Length, Describe, New, CallFunction);

    private static ProtoWriter Self(IntPtr L) => ManagedUserData.Check<ProtoWriter>(L, 1, Metatable);

    private static int New(IntPtr L) => NewFrom(L, 1);

    private static int Call(IntPtr L) => NewFrom(L, 2);

    private static int NewFrom(IntPtr L, int first)
    {
        var writer = new ProtoWriter();
        Append(L, writer, first);
        ManagedUserData.Push(L, writer, Metatable);
        return 1;
    }

    private static int Reset(IntPtr L)
    {
        var writer = Self(L);
        writer.Clear();
        Append(L, writer, 2);
        lua_settop(L, 1);
        return 1;
    }

    private static void Append(IntPtr L, ProtoWriter writer, int from)
    {
        for (int i = from; i <= lua_gettop(L); i++)
            writer.WriteBytes(Pb2Data.Bytes(L, i));
    }

    private static int Delete(IntPtr L)
    {
        ManagedUserData.Get<ProtoWriter>(L, 1, Metatable)?.Clear();
        return 0;
    }

    private static int Length(IntPtr L)
    {
        lua_pushinteger(L, Self(L).Length);
        return 1;
    }

    private static int Describe(IntPtr L)
    {
        LuaStrings.Push(L, $"pb.Buffer: {lua_topointer(L, 1):x}");
        return 1;
    }

    /// <summary>b:pack(fmt, ...) adds to b and returns it; buffer.pack(fmt, ...) returns the bytes.</summary>
    private static int Pack(IntPtr L)
    {
        var target = ManagedUserData.Get<ProtoWriter>(L, 1, Metatable);
        var writer = target ?? new ProtoWriter();
        int formatArg = target is null ? 1 : 2;
        var format = Encoding.ASCII.GetString(ModuleArgs.String(L, formatArg));
        var open = new Stack<int>();
        int arg = formatArg + 1;
        foreach (var letter in format)
        {
            switch (letter)
            {
                case '(':
                    if (open.Count >= 100)
                        throw ModuleArgs.Error(1, "format level overflow");
                    open.Push(writer.BeginLengthDelimited());
                    break;
                case ')':
                    if (open.Count == 0)
                        throw ModuleArgs.Error(1, "unexpected ')' in format");
                    writer.EndLengthDelimited(open.Pop());
                    break;
                case '#':
                {
                    // The length of what was written after the offset given (0 = the start) is put at that offset.
                    var at = Pb2Wire.Integer(L, arg++);
                    if (at < 0 || at > writer.Length)
                        throw new NativeModuleException("encode bytes fail");
                    writer.InsertLength((int)at);
                    break;
                }
                default:
                    Pb2Wire.Write(L, writer, letter, arg++);
                    break;
            }
        }
        if (open.Count > 0)
            throw ModuleArgs.Error(2, "unmatch '(' in format");
        if (target is null)
            LuaStrings.Push(L, writer.Written);
        else
            lua_settop(L, 1);
        return 1;
    }
}
