using System.Runtime.InteropServices;
using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// Full userdata that own a managed object through a GCHandle. Lua's collector frees the handle (and disposes the
/// object) through __gc; <see cref="Release"/> does the same early, after which the userdata reads as dead.
/// Metatable names are NUL-terminated UTF-8 (<c>"pb2.state\0"u8</c>), shown without the NUL in messages.
/// </summary>
internal static unsafe class ManagedUserData
{
    private static readonly NativeFunction CollectFunction = Collect;

    public static void Push(IntPtr L, object value, ReadOnlySpan<byte> metatableName)
    {
        var block = (IntPtr*)lua_newuserdatauv(L, (nuint)IntPtr.Size, 0);
        *block = GCHandle.ToIntPtr(GCHandle.Alloc(value));
        PushMetatable(L, metatableName);
        lua_setmetatable(L, -2);
    }

    /// <summary>Pushes the metatable of a kind of userdata, made (with its __gc) on first use, for a module to add
    /// methods to.</summary>
    public static void PushMetatable(IntPtr L, ReadOnlySpan<byte> metatableName)
    {
        fixed (byte* name = metatableName)
        {
            if (luaL_newmetatable(L, name) != 0)
            {
                ModuleTable.PushFunction(L, "__gc", CollectFunction);
                ModuleTable.SetField(L, -2, "__gc");
            }
        }
    }

    /// <summary>Gives a kind of userdata its methods (through __index), its length operator and its tostring.</summary>
    public static void SetMethods(IntPtr L, ReadOnlySpan<byte> metatableName, (string, NativeFunction)[] methods,
        NativeFunction length, NativeFunction describe)
    {
        PushMetatable(L, metatableName);
        ModuleTable.Push(L, methods);
        ModuleTable.SetField(L, -2, "__index");
        ModuleTable.PushFunction(L, "__len", length);
        ModuleTable.SetField(L, -2, "__len");
        ModuleTable.PushFunction(L, "__tostring", describe);
        ModuleTable.SetField(L, -2, "__tostring");
        lua_pop(L, 1);
    }

    /// <summary>The object of a userdata of the given kind; null for another value or a released userdata.</summary>
    public static T? Get<T>(IntPtr L, int index, ReadOnlySpan<byte> metatableName) where T : class
    {
        IntPtr* block;
        fixed (byte* name = metatableName) block = (IntPtr*)luaL_testudata(L, index, name);
        if (block == null || *block == IntPtr.Zero)
            return null;
        return GCHandle.FromIntPtr(*block).Target as T;
    }

    /// <summary>The object of a userdata argument; a released one is an error like a missing one.</summary>
    public static T Check<T>(IntPtr L, int arg, ReadOnlySpan<byte> metatableName) where T : class =>
        Get<T>(L, arg, metatableName)
        ?? throw ModuleArgs.TypeError(L, arg, System.Text.Encoding.UTF8.GetString(metatableName[..^1]));

    /// <summary>Frees the handle of the userdata at <paramref name="index"/>, which must be one of these.</summary>
    public static void Release(IntPtr L, int index)
    {
        var block = (IntPtr*)lua_touserdata(L, index);
        if (*block == IntPtr.Zero)
            return;
        var gcHandle = GCHandle.FromIntPtr(*block);
        *block = IntPtr.Zero;
        (gcHandle.Target as IDisposable)?.Dispose();
        gcHandle.Free();
    }

    private static int Collect(IntPtr L)
    {
        Release(L, 1);
        return 0;
    }
}
