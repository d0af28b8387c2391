using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime;

/// <summary>
/// A Lua value held from C# through a registry reference. Dispose releases the reference; a handle that is only
/// dropped is released by the state at its next call after the .NET garbage collector has finalised the handle.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int reference;

    internal LuaReference(LuaState state, int reference)
    {
        State = state;
        this.reference = reference;
    }

    ~LuaReference()
    {
        if (reference != NoRef) State.QueueUnref(reference);
    }

    public LuaState State { get; }

    internal void Push(IntPtr L)
    {
        ObjectDisposedException.ThrowIf(reference == NoRef, this);
        State.EnsureAlive();
        lua_rawgeti(L, RegistryIndex, reference);
    }

    internal int Reference => reference != NoRef ? reference : throw new ObjectDisposedException(GetType().Name);

    public void Dispose()
    {
        if (reference != NoRef && !State.IsDisposed) State.Unref(reference);
        reference = NoRef;
        GC.SuppressFinalize(this);
    }
}
