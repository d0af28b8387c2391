using LuaRuntime;
using LuaRuntime.Modules;

namespace Lua.Tests.Protobuf;

/// <summary>A real Lua state with "pb2" and "protobuf.c" preloaded, and helpers to move bytes in and out.</summary>
internal sealed class ProtobufLua : IDisposable
{
    private readonly LuaState state = new();

    public ProtobufLua()
    {
        NativeModules.Preload(state, "pb2", "protobuf.c");
        Run(Prelude);
    }

    // same(a, b) fails with the path of the first difference between two values (integer and float differ).
    private const string Prelude = """
        pb = require 'pb2'
        pbc = require 'protobuf.c'
        function same(a, b, path)
          path = path or 'value'
          if type(a) ~= type(b) then error(path .. ': ' .. type(a) .. ' ~= ' .. type(b), 0) end
          if type(a) ~= 'table' then
            if (a ~= b and not (a ~= a and b ~= b)) or math.type(a) ~= math.type(b) then
              error(path .. ': ' .. tostring(a) .. ' ~= ' .. tostring(b), 0)
            end
            return
          end
          for k, v in pairs(a) do same(v, b[k], path .. '.' .. tostring(k)) end
          for k in pairs(b) do if a[k] == nil then error(path .. '.' .. tostring(k) .. ' missing', 0) end end
        end
        """;

    /// <summary>Runs a chunk; a Lua error fails with its message.</summary>
    public void Run(string code)
    {
        if (TryRun(code) is string error)
            throw new InvalidOperationException(error);
    }

    /// <summary>Runs a chunk and returns the Lua error message, or null when it ran through.</summary>
    public string? TryRun(string code)
    {
        try
        {
            state.DoString(code, "=test");
            return null;
        }
        catch (LuaException e)
        {
            return e.Message;
        }
    }

    public void SetBytes(string global, byte[] bytes) => state[global] = bytes;

    public byte[] GetBytes(string global)
    {
        using var read = state.Load($"return {global}", "=test");
        return read.Invoke<byte[]>();
    }

    public void Dispose() => state.Dispose();
}
