using System.Text;
using Lua.Modules.Lpeg;

namespace Lua.Tests.Lpeg;

/// <summary>
/// A real Lua state with the standard libraries and "lpeg" preloaded, plus a Lua helper <c>show(...)</c> that renders
/// values as text: strings quoted, tables with their keys sorted, values separated by spaces.
/// </summary>
internal sealed class LpegState : IDisposable
{
    private static readonly KeraLua.LuaFunction s_open = LpegModule.Open;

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

    public LpegState()
    {
        Lua = new KeraLua.Lua { Encoding = Encoding.UTF8 };
        Lua.OpenLibs();
        Lua.GetGlobal("package");
        Lua.GetField(-1, "preload");
        Lua.PushCFunction(s_open);
        Lua.SetField(-2, "lpeg");
        Lua.Pop(2);
        Run(Prelude);
    }

    public KeraLua.Lua Lua { get; }

    /// <summary>Runs a chunk; fails the test with the Lua error when it raises one.</summary>
    public void Run(string chunk)
    {
        if (Lua.DoString(chunk))
        {
            var error = Lua.ToString(-1);
            Lua.Pop(1);
            Assert.Fail($"Lua error: {error}");
        }
    }

    /// <summary>The values of a Lua expression (several allowed), rendered by <c>show</c>.</summary>
    public string Show(string expression)
    {
        Run($"return show({expression})");
        var text = Lua.ToString(-1);
        Lua.Pop(1);
        return text;
    }

    /// <summary>The error message a chunk raises (null when it raises none).</summary>
    public string? ErrorOf(string chunk)
    {
        var top = Lua.GetTop();
        var failed = Lua.DoString(chunk);
        var message = failed ? Lua.ToString(-1) : null;
        Lua.SetTop(top);
        return message;
    }

    public void Dispose() => Lua.Dispose();
}
