using LuaRuntime;
using LuaRuntime.Modules;

namespace Lua.Tests.Lpeg;

/// <summary>
/// A real Lua state of the runtime with "lpeg" preloaded, plus a Lua helper <c>show(...)</c> that renders
/// values as text: strings quoted, tables with their keys sorted, values separated by spaces.
/// </summary>
internal sealed class LpegState : IDisposable
{
    private const string Prelude = """
        lpeg = require "lpeg"
        local function render(v)
          if type(v) == "string" then return string.format("%q", v) end
          if type(v) ~= "table" then return tostring(v) end
          local keys = {}
          for k in pairs(v) do keys[#keys + 1] = k end
          table.sort(keys, function(a, b)
            if type(a) == type(b) and (type(a) == "number" or type(a) == "string") then return a < b end
            return type(a) < type(b)
          end)
          local parts = {}
          for _, k in ipairs(keys) do
            parts[#parts + 1] = (math.type(k) == "integer" and k .. "" or tostring(k)) .. "=" .. render(v[k])
          end
          return "{" .. table.concat(parts, ",") .. "}"
        end
        function show(...)
          local parts = {}
          for i = 1, select("#", ...) do parts[i] = render((select(i, ...))) end
          return table.concat(parts, " ")
        end
        """;

    private readonly LuaState _state = new();

    public LpegState()
    {
        NativeModules.Preload(_state, "lpeg");
        Run(Prelude);
    }

    /// <summary>Sets a global variable to a string.</summary>
    public void SetGlobal(string name, string value) => _state[name] = value;

    /// <summary>Runs a chunk; fails the test with the Lua error when it raises one.</summary>
    public void Run(string chunk)
    {
        try
        {
            _state.DoString(chunk, "=test");
        }
        catch (LuaException e)
        {
            Assert.Fail($"Lua error: {e.Message}");
        }
    }

    /// <summary>The values of a Lua expression (several allowed), rendered by <c>show</c>.</summary>
    public string Show(string expression)
    {
        try
        {
            return (string)_state.DoString($"return show({expression})", "=test")[0]!;
        }
        catch (LuaException e)
        {
            Assert.Fail($"Lua error: {e.Message}");
            throw;
        }
    }

    public void Dispose() => _state.Dispose();
}
