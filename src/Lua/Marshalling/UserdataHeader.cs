using System.Runtime.InteropServices;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Marshalling;

/// <summary>
/// The first bytes of every userdata this runtime makes. A C# object lives in the state's <see cref="ObjectStore"/>
/// and the userdata holds its slot; a plain-data struct (no references inside) is copied into the userdata right
/// after the header.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct UserdataHeader
{
    public const uint MagicValue = 0x4C524E54; // "LRNT"
    public const int Size = 16;

    public uint Magic;
    public int TypeId;
    public int ObjectId;
    private int reserved;

    /// <summary>The header of the userdata at <paramref name="idx"/>, or null when it is not one of ours.</summary>
    public static unsafe UserdataHeader* At(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TUserData || lua_rawlen(L, idx) < Size) return null;
        var h = (UserdataHeader*)lua_touserdata(L, idx);
        return h->Magic == MagicValue ? h : null;
    }

    public static unsafe void* Payload(UserdataHeader* h) => (byte*)h + Size;
}
