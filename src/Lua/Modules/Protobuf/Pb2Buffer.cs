using System.Text;
using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// <c>pb.buffer</c>: lua-protobuf's low-level writer of the binary format. <c>buffer.new([...])</c> (its arguments
/// as for reset), <c>b:pack(fmt, ...)</c> with the letters of <see cref="Pb2Wire"/> plus "()" (what is between
/// becomes one length-delimited value) and "#" (inserts at the offset given the length of what follows it),
/// <c>b:reset([...])</c> (the arguments' bytes concatenated), <c>b:result([i [, j]])</c>, <c>b:tohex([i [, j]])</c>,
/// <c>#b</c>, <c>tostring(b)</c>, <c>b:delete()</c>.
/// </summary>
internal static class Pb2Buffer
{
    public static ReadOnlySpan<byte> Metatable => "pb.Buffer\0"u8;

    private static readonly (string, NativeFunction)[] Methods =
        [("pack", Pack), ("reset", Reset), ("result", Result), ("tohex", ToHex), ("delete", Delete)];

    public static void PushModule(IntPtr L)
    {
        ManagedUserData.SetMethods(L, Metatable, Methods, Length, Describe);
        ModuleTable.Push(L, [("new", New), .. Methods]);
    }

    private static ProtoWriter Self(IntPtr L) => ManagedUserData.Check<ProtoWriter>(L, 1, Metatable);

    private static int New(IntPtr L)
    {
        var writer = new ProtoWriter();
        Append(L, writer, 1);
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
            writer.WriteBytes(ModuleArgs.String(L, i));
    }

    private static int Delete(IntPtr L)
    {
        Self(L).Clear();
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

    private static int Result(IntPtr L)
    {
        var writer = Self(L);
        LuaStrings.Push(L, Pb2Wire.Range(L, writer.Written, 2));
        return 1;
    }

    private static int ToHex(IntPtr L)
    {
        var writer = Self(L);
        LuaStrings.Push(L, Pb2Wire.Hex(Pb2Wire.Range(L, writer.Written, 2)));
        return 1;
    }

    private static int Pack(IntPtr L)
    {
        var writer = Self(L);
        var format = Encoding.ASCII.GetString(ModuleArgs.String(L, 2));
        var open = new Stack<int>();
        int arg = 3;
        foreach (var letter in format)
        {
            switch (letter)
            {
                case ' ' or '\t' or '\n':
                    break;
                case '(':
                    open.Push(writer.BeginLengthDelimited());
                    break;
                case ')':
                    if (open.Count == 0)
                        throw ModuleArgs.Error(2, "unbalanced ')' in format");
                    writer.EndLengthDelimited(open.Pop());
                    break;
                case '#':
                {
                    var at = ModuleArgs.Integer(L, arg++) - 1;
                    if (at < 0 || at > writer.Length)
                        throw ModuleArgs.Error(arg - 1, "offset out of range");
                    writer.InsertLength((int)at);
                    break;
                }
                default:
                    Pb2Wire.Write(L, writer, letter, arg++);
                    break;
            }
        }
        if (open.Count > 0)
            throw ModuleArgs.Error(2, "unbalanced '(' in format");
        lua_settop(L, 1);
        return 1;
    }
}
