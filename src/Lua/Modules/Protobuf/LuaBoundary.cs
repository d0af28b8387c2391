using System.Runtime.InteropServices;
using KeraLua;

namespace Lua.Modules.Protobuf;

/// <summary>
/// Thrown when a Lua error value is already on the stack (a script callback failed under lua_pcall) and must be
/// raised again unchanged.
/// </summary>
internal sealed class PendingLuaError() : Exception("a Lua error is pending");

/// <summary>
/// The edge between native Lua and the module code. Neither a managed exception nor a Lua error may cross managed
/// frames: an exception escaping a callback aborts the process, and a lua_error longjmp over managed frames leaves
/// the runtime's frame chain stale, so that the next managed throw on that thread aborts it too. Module functions
/// therefore never raise: on failure they return an error marker followed by the error value and its level, and
/// each function is wrapped in a Lua closure that turns such a return into a call of Lua's own error function.
/// </summary>
internal static class LuaBoundary
{
    private const string WrapperKey = "Lua.Modules.Protobuf.wrap";

    // Called with the marker; returns wrap(f), the closure that calls f and raises what f reports as an error.
    private const string WrapperChunk = """
        local marker = ...
        local error = error
        local function check(first, ...)
          if first == marker then
            local value, level = ...
            error(value, level)
          end
          return first, ...
        end
        return function(f)
          return function(...) return check(f(...)) end
        end
        """;

    /// <summary>A light userdata value no script can make: it tells the wrapper that the results are an error.</summary>
    private static readonly IntPtr ErrorMarker = Marshal.AllocHGlobal(1);

    /// <summary>Runs a module function; a failure becomes the error return the wrapper raises.</summary>
    public static int Run(IntPtr state, Func<KeraLua.Lua, int> body)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        try
        {
            return body(lua);
        }
        catch (PendingLuaError)
        {
            lua.PushLightUserData(ErrorMarker);
            lua.PushCopy(-2);
            lua.PushInteger(0);
            return 3;
        }
        catch (Exception e)
        {
            lua.PushLightUserData(ErrorMarker);
            lua.PushString(e.Message);
            // Level 2 names the script line that called the wrapped function.
            lua.PushInteger(2);
            return 3;
        }
    }

    /// <summary>
    /// Runs the part of a function Lua calls directly, with nobody to raise its error to (a module loader, a
    /// finalizer): a failure is reported through Lua's warning system.
    /// </summary>
    public static int RunUnwrapped(IntPtr state, string what, Func<KeraLua.Lua, int> body)
    {
        var lua = KeraLua.Lua.FromIntPtr(state);
        try
        {
            return body(lua);
        }
        catch (Exception e)
        {
            lua.Warning($"{what}: {e.Message}", false);
            return 0;
        }
    }

    /// <summary>
    /// Pushes a table of the given functions, each wrapped; with <paramref name="upvalue"/> set, each function closes
    /// over the value on top of the stack, which is popped.
    /// </summary>
    public static void PushLibrary(KeraLua.Lua lua, IReadOnlyList<(string Name, LuaFunction Function)> functions, bool upvalue)
    {
        lua.CreateTable(0, functions.Count);
        if (upvalue)
            lua.Insert(-2);
        foreach (var (name, function) in functions)
        {
            if (upvalue)
            {
                lua.PushCopy(-1);
                lua.PushCClosure(function, 1);
            }
            else
                lua.PushCFunction(function);
            Wrap(lua);
            lua.SetField(upvalue ? -3 : -2, name);
        }
        if (upvalue)
            lua.Pop(1);
    }

    /// <summary>Replaces the function on top of the stack with its wrapped form.</summary>
    public static void Wrap(KeraLua.Lua lua)
    {
        if (lua.GetField(LuaRegistry.Index, WrapperKey) != LuaType.Function)
        {
            lua.Pop(1);
            if (lua.LoadString(WrapperChunk, "=protobuf") != LuaStatus.OK)
                throw new InvalidOperationException(lua.ToString(-1, false));
            lua.PushLightUserData(ErrorMarker);
            CallProtected(lua, 1);
            lua.PushCopy(-1);
            lua.SetField((int)LuaRegistry.Index, WrapperKey);
        }
        lua.Insert(-2);
        CallProtected(lua, 1);
    }

    private static void CallProtected(KeraLua.Lua lua, int arguments)
    {
        if (lua.PCall(arguments, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException(lua.ToString(-1, false));
    }
}
