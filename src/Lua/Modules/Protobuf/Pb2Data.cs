using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>The data arguments of pb2's functions: a string, a pb.buffer (what it holds) or a pb.slice (what its
/// current view has left to read), as lua-protobuf takes them; and the functions pb, pb.buffer and pb.slice share
/// on them: result, tohex and fromhex, each with optional 1-based bounds.</summary>
internal static class Pb2Data
{
    public static readonly NativeFunction Result = L => Push(L, Pb2Wire.Range(L, Bytes(L, 1), 2));

    public static readonly NativeFunction ToHex = L => Push(L, Pb2Wire.Hex(Pb2Wire.Range(L, Bytes(L, 1), 2)));

    public static readonly NativeFunction FromHex = L => Push(L, Pb2Wire.FromHex(Pb2Wire.Range(L, Bytes(L, 1), 2)));

    /// <summary>Pushes the module table of pb.buffer or pb.slice: its functions, the methods of its userdata, and
    /// callable with the module as first argument (<c>buffer(...)</c> for <c>buffer.new(...)</c>).</summary>
    public static void PushModule(IntPtr L, ReadOnlySpan<byte> metatable, (string, NativeFunction)[] methods,
        NativeFunction length, NativeFunction describe, NativeFunction create, NativeFunction call)
    {
        ManagedUserData.SetMethods(L, metatable, methods, length, describe);
        ModuleTable.Push(L, [("new", create), .. methods]);
        lua_createtable(L, 0, 1);
        ModuleTable.PushFunction(L, "__call", call);
        ModuleTable.SetField(L, -2, "__call");
        lua_setmetatable(L, -2);
    }

    private static int Push(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        LuaStrings.Push(L, bytes);
        return 1;
    }

    private static int Push(IntPtr L, string text)
    {
        LuaStrings.Push(L, text);
        return 1;
    }

    public static ReadOnlySpan<byte> Bytes(IntPtr L, int arg)
    {
        if (lua_type(L, arg) == TString)
            return ModuleArgs.String(L, arg);
        if (ManagedUserData.Get<ProtoWriter>(L, arg, Pb2Buffer.Metatable) is ProtoWriter writer)
            return writer.Written;
        if (ManagedUserData.Get<Pb2Slice>(L, arg, Pb2Slice.Metatable) is Pb2Slice slice)
            return slice.Unread;
        throw ModuleArgs.TypeError(L, arg, "string/buffer/slice");
    }
}
