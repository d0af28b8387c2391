using System.Runtime.InteropServices;
using KeraLua;

namespace Lua.Modules.Protobuf;

/// <summary>
/// Full userdata that own a managed object through a GCHandle. Lua's collector frees the handle (and disposes the
/// object) through __gc; <see cref="Release"/> does the same early, after which the userdata reads as dead.
/// </summary>
internal static class ManagedUserData
{
    private static readonly LuaFunction CollectFunction = Collect;

    public static void Push(KeraLua.Lua lua, object value, string metatableName)
    {
        IntPtr block = lua.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(value)));
        if (lua.NewMetaTable(metatableName))
        {
            lua.PushCFunction(CollectFunction);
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

    public static T Check<T>(KeraLua.Lua lua, int arg, string metatableName, string function) where T : class =>
        Get<T>(lua, arg, metatableName) ?? throw LuaArgs.Bad(lua, arg, function, metatableName);

    public static void Release(KeraLua.Lua lua, int index)
    {
        IntPtr block = lua.ToUserData(index);
        if (block == IntPtr.Zero)
            return;
        IntPtr handle = Marshal.ReadIntPtr(block);
        if (handle == IntPtr.Zero)
            return;
        Marshal.WriteIntPtr(block, IntPtr.Zero);
        var gcHandle = GCHandle.FromIntPtr(handle);
        (gcHandle.Target as IDisposable)?.Dispose();
        gcHandle.Free();
    }

    private static int Collect(IntPtr state) => LuaBoundary.RunUnwrapped(state, "protobuf finalizer", lua =>
    {
        Release(lua, 1);
        return 0;
    });
}
