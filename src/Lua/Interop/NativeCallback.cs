using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Interop;

/// <summary>
/// The one C function every C# callback goes through. Each Lua closure carries, as its first upvalue, a GC handle to
/// one of these objects; the entry point looks it up and calls the target. No managed exception leaves the entry
/// point: it becomes a Lua error with the exception's message (or, for <see cref="LuaErrorPendingException"/>, the
/// error value a Lua function left on the stack), raised after the callback has returned.
/// </summary>
internal sealed unsafe class NativeCallback
{
    public static readonly IntPtr EntryPoint = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Entry;

    private readonly LuaState state;
    private readonly ILuaCallable target;

    public NativeCallback(LuaState state, ILuaCallable target)
    {
        this.state = state;
        this.target = target;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Entry(IntPtr L)
    {
        var self = Unsafe.As<NativeCallback>(GCHandle.FromIntPtr((IntPtr)lua_touserdata(L, UpvalueIndex(1))).Target!);
        try
        {
            return self.target.Call(L, self.state);
        }
        catch (LuaErrorPendingException)
        {
            return LuaErrors.RaiseTop(L);
        }
        catch (LuaException e)
        {
            self.state.LastCallbackException = e.InnerException;
            return LuaErrors.RaiseUnchanged(L, e.Message);
        }
        catch (LuaArgumentException e)
        {
            self.state.LastCallbackException = e;
            return LuaErrors.Raise(L, self.target is NativeFunctionCallable
                ? ArgumentErrors.Message(L, e.Position, e.Message)
                : $"bad argument #{e.Position} to '{self.target.Name}' ({e.Message})");
        }
        catch (Exception e)
        {
            self.state.LastCallbackException = e;
            return LuaErrors.Raise(L, e.Message);
        }
    }
}
