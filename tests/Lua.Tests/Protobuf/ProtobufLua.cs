using System.Text;
using KeraLua;
using Lua.Modules.Protobuf;

namespace Lua.Tests.Protobuf;

/// <summary>A real Lua state with "pb2" and "protobuf.c" in package.preload, and helpers to move bytes in and out.</summary>
internal sealed class ProtobufLua : IDisposable
{
    private static readonly LuaFunction OpenPb2 = Pb2Module.Open;
    private static readonly LuaFunction OpenPbc = PbcModule.Open;

    public KeraLua.Lua State { get; } = new() { Encoding = Encoding.UTF8 };

    public ProtobufLua()
    {
        State.OpenLibs();
        State.GetGlobal("package");
        State.GetField(-1, "preload");
        State.PushCFunction(OpenPb2);
        State.SetField(-2, "pb2");
        State.PushCFunction(OpenPbc);
        State.SetField(-2, "protobuf.c");
        State.Pop(2);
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
        if (State.LoadString(code, "=test") != LuaStatus.OK || State.PCall(0, 0, 0) != LuaStatus.OK)
        {
            string message = State.ToString(-1, false) ?? "(no message)";
            State.Pop(1);
            return message;
        }
        return null;
    }

    public void SetBytes(string global, byte[] bytes)
    {
        State.PushBuffer(bytes);
        State.SetGlobal(global);
    }

    public byte[] GetBytes(string global)
    {
        Assert.Equal(LuaType.String, State.GetGlobal(global));
        var bytes = State.ToBuffer(-1, false);
        State.Pop(1);
        return bytes;
    }

    public void Dispose() => State.Dispose();
}
