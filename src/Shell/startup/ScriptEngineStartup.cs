using System.Collections;

namespace Qx.Updated;

/// <summary>
/// The seam between start-up and the script engine: the routine that loads the script bundle and starts the Lua
/// engine (<c>ToLuaEngine.InitLoaderLuaoutfile</c>) belongs to the script bridge. Until that routine exists this
/// step starts no script engine and ends at once, so start-up still reaches the entry component's callback.
/// </summary>
public static class ScriptEngineStartup
{
    public static IEnumerator Run()
    {
        yield break;
    }
}
