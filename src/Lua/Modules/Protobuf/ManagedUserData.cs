using System.Runtime.InteropServices;
using LuaRuntime.Marshalling;

namespace LuaRuntime.Modules.Protobuf;

/// <summary>
/// Full userdata that own a managed object through a GCHandle. Lua's collector frees the handle (and disposes the
/// object) through __gc; <see cref="Release"/> does the same early, after which the userdata reads as dead.
/// </summary>
internal static class ManagedUserData
{
    private static readonly KeraLua.LuaFunction CollectFunction = Collect;

    public static void Push(KeraLua.Lua lua, object value, string metatableName)
    {
        IntPtr block = lua.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(value)));
        if (lua.NewMetaTable(metatableName))
        {
            ModuleTable.PushFunction(lua.Handle, "__gc", CollectFunction);
            lua.SetField(-2, "__gc");
        }
        lua.SetMetaTable(-2);
    }

    /// <summary>The object of a userdata of the given kind; null for another value or a released userdata.</summary>
    public static T? Get<T>(KeraLua.Lua lua, int index, string metatableName) where T : class
    {
        IntPtr block = lua.TestUserData(index, metatableName);
        if (block == IntPtr.Zero)
            return null;
        IntPtr handle = Marshal.ReadIntPtr(block);
        return handle == IntPtr.Zero ? null : GCHandle.FromIntPtr(handle).Target as T;
    }

    /// <summary>The object of a userdata argument; a released one is an error like a missing one.</summary>
    public static T Check<T>(KeraLua.Lua lua, int arg, string metatableName) where T : class =>
        Get<T>(lua, arg, metatableName) ?? throw new LuaArgumentException(arg, LuaMarshal.Expected(lua.Handle, arg, metatableName));

    /// <summary>Frees the handle of the userdata at <paramref name="index"/>, which must be one of these.</summary>
    public static void Release(KeraLua.Lua lua, int index)
    {
        IntPtr block = lua.ToUserData(index);
        IntPtr handle = Marshal.ReadIntPtr(block);
        if (handle == IntPtr.Zero)
            return;
        Marshal.WriteIntPtr(block, IntPtr.Zero);
        var gcHandle = GCHandle.FromIntPtr(handle);
        (gcHandle.Target as IDisposable)?.Dispose();
        gcHandle.Free();
    }

    private static int Collect(IntPtr L)
    {
        Release(KeraLua.Lua.FromIntPtr(L), 1);
        return 0;
    }
}
