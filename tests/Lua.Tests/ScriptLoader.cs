using System.Text;
using LuaRuntime;

namespace Lua.Tests;

/// <summary>A file loader over an in-memory set of scripts, failing like the shell's loader does.</summary>
internal sealed class ScriptLoader(Dictionary<string, string> scripts) : ILuaFileLoader
{
    public List<string> Requested { get; } = [];

    public byte[] ReadFile(string name)
    {
        Requested.Add(name);
        return scripts.TryGetValue(name, out var source)
            ? Encoding.UTF8.GetBytes(source)
            : throw new FileNotFoundException("lua file not find:-----------------" + name);
    }
}
