using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Interop;

/// <summary>
/// The searcher <c>require</c> uses after <c>package.preload</c>: asks the state's <see cref="ILuaFileLoader"/> for the
/// module's script and compiles it under the chunk name the loader gives (by default "@" + module name). A missing script makes the searcher return
/// the loader's message, which <c>require</c> puts into its "module 'x' not found" error.
/// </summary>
internal sealed class ModuleSearcher : ILuaCallable
{
    public string Name => "searcher";

    public int Call(IntPtr L, LuaState state)
    {
        string name = LuaStrings.Read(L, 1) ?? "";
        LuaScript script;
        try
        {
            script = (state.Loader ?? throw new InvalidOperationException($"no file loader to find '{name}'")).Find(name);
        }
        catch (Exception e)
        {
            LuaStrings.Push(L, e.Message);
            return 1;
        }
        if (LuaState.LoadChunk(L, script.Bytes, script.ChunkName) != StatusOk)
        {
            string error = LuaStrings.Read(L, -1) ?? "";
            return LuaErrors.RaiseUnchanged(L, $"error loading module '{name}':\n\t{error}");
        }
        LuaStrings.Push(L, script.Origin);
        return 2;
    }
}
