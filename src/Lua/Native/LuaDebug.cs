/*
 * Mirrors Lua's C struct field by field so that native code can fill it through a pointer, while
 * the text properties decode the strings left in it.
 */
using System.Runtime.InteropServices;

namespace LuaRuntime.Native;

/// <summary>Lua 5.4's <c>lua_Debug</c>, filled by <see cref="LuaApi.lua_getstack"/> and <see cref="LuaApi.lua_getinfo"/>.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaDebug
{
    public const int IdSize = 60;

    public int Event;
    public byte* Name;
    public byte* NameWhat;
    public byte* What;
    public byte* Source;
    public nuint SourceLength;
    public int CurrentLine;
    public int LineDefined;
    public int LastLineDefined;
    public byte Upvalues;
    public byte Parameters;
    public byte IsVararg;
    public byte IsTailCall;
    public ushort FirstTransferred;
    public ushort Transferred;
    public fixed byte ShortSource[IdSize];
    /// <summary>
    /// Holds the place of the struct's last native field, which Lua itself writes; without it that
    /// write would land past the end of this struct.
    /// </summary>
    private IntPtr activeFunction;

    /// <summary>The printable source name ("Game/Foo", "[string ...]").</summary>
    public readonly string ShortSourceText
    {
        get
        {
            fixed (byte* p = ShortSource) return Marshal.PtrToStringUTF8((IntPtr)p) ?? "";
        }
    }

    /// <summary>
    /// Decoded by length, not up to a NUL, since a chunk's source may contain zero bytes.
    /// </summary>
    public readonly string? SourceText => Source == null ? null : Marshal.PtrToStringUTF8((IntPtr)Source, (int)SourceLength);
}
