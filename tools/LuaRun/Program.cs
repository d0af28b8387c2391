/*
 * Reads the whole command line before running any Lua: options become queued steps, and the first
 * other argument marks the script. The arg table is then filled, the steps run in the order given,
 * and the script runs last, all on one shared state. Globals set by -e or -l are therefore visible
 * to the script. Failures go through Fail and give status 1.
 */
using LuaRuntime;
using LuaRuntime.Modules;
using LuaRun;

// A stand-alone Lua interpreter on the game's Lua runtime, with every native module the game's scripts can require
// ("lpeg", "cjson", "cjson.safe", "struct", "pb2", "protobuf.c"): for running a library's own test scripts, or any
// script, outside the game. Its command line follows lua5.4's.
const string Usage = """
    usage: luarun [options] [script [args]]
    Available options are:
      -e stat   execute string 'stat'
      -l mod    require library 'mod' into global 'mod'
      -v        show version information
      --        stop handling options
      -         stop handling options and execute stdin
    """;

const string DefaultPath = "/usr/local/share/lua/5.4/?.lua;/usr/local/share/lua/5.4/?/init.lua;" +
                           "/usr/local/lib/lua/5.4/?.lua;/usr/local/lib/lua/5.4/?/init.lua;./?.lua;./?/init.lua";

using var state = new LuaState();
state.Loader = new PathLoader(state);
NativeModules.Preload(state, [.. NativeModules.All.Select(m => m.Name)]);
string path = Environment.GetEnvironmentVariable("LUA_PATH_5_4") ?? Environment.GetEnvironmentVariable("LUA_PATH") ?? DefaultPath;
// As in Lua, ";;" stands for the default path: "./x/?.lua;;" keeps its own template first, then
// the defaults. PathLoader skips the empty entry left at the end.
state["package.path"] = path.Replace(";;", $";{DefaultPath};");

var steps = new List<Action>();
// Stays at args.Length when no script is named.
int scriptAt = args.Length;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    // "--" is skipped, but "-" below is itself the script name.
    if (a == "--") { scriptAt = i + 1; break; }
    if (a == "-" || !a.StartsWith('-')) { scriptAt = i; break; }
    if (a == "-v") { steps.Add(() => Console.WriteLine("luarun: Lua 5.4 with the game's native modules")); continue; }
    if (a is "-e" or "-l")
    {
        if (i + 1 >= args.Length) return Fail($"'{a}' needs argument\n{Usage}");
        string value = args[++i];
        // The module name is passed as the chunk's argument, not pasted into its source, so quotes
        // in it need no escaping.
        steps.Add(a == "-e"
            ? () => state.DoString(value, "=(command line)")
            : () => state.Load("local name = ...; _G[name] = require(name)", "=(command line)").Invoke(value));
        continue;
    }
    return Fail($"unrecognized option '{a}'\n{Usage}");
}

// arg[0] is the script, arg[1..] its arguments, arg[-n..-1] the interpreter and the options before it.
using (var table = state.NewTable())
{
    // For "-e x=1 s.lua a", scriptAt is 2: "-e" lands at -2, "s.lua" at 0, "a" at 1, and "luarun"
    // goes to -3.
    for (int i = 0; i < args.Length; i++) table[(long)(i - scriptAt)] = args[i];
    table[(long)(-scriptAt - 1)] = "luarun";
    state["arg"] = table;
}

try
{
    // An exception in one step skips the remaining steps and the script.
    foreach (var step in steps) step();
    if (scriptAt < args.Length)
    {
        string script = args[scriptAt];
        byte[] chunk = script == "-" ? ReadAll(Console.OpenStandardInput()) : File.ReadAllBytes(script);
        using var main = state.Load(Chunks.WithoutShebang(chunk), script == "-" ? "=stdin" : "@" + script);
        main.Invoke([.. args[(scriptAt + 1)..]]);
    }
    else if (steps.Count == 0)
    {
        Console.Error.Write(Usage);
    }
    return 0;
}
catch (LuaException e)
{
    return Fail(e.ToString());
}
catch (IOException e)
{
    return Fail($"cannot open {e.Message}");
}

static int Fail(string message)
{
    // Flushed first so that the script's output comes before the error message.
    Console.Out.Flush();
    Console.Error.WriteLine($"luarun: {message}");
    return 1;
}

static byte[] ReadAll(Stream input)
{
    using var buffer = new MemoryStream();
    input.CopyTo(buffer);
    return buffer.ToArray();
}
