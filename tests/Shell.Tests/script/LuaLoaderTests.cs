/*
 * Checks how LuaLoader turns a script name into an asset path and reads its bytes. The bundle
 * holds a game and a runtime set, with Main in both so that precedence shows.
 */
using Engine;
using Quince.Loader;

namespace Shell.Tests.script;

public sealed class LuaLoaderTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly AssetBundle _bundle = ScriptFixture.OpenScriptBundle(
        new Dictionary<string, string> { ["Main"] = "game main", ["UI/Panel"] = "game panel", ["a.b"] = "a.b", ["Bom"] = "\uFEFFreturn 1" },
        new Dictionary<string, string> { ["Main"] = "runtime main", ["event"] = "runtime event" });

    public void Dispose()
    {
        _bundle.Unload(true);
        _host.Dispose();
    }

    /// <summary>
    /// A leading Game/ and the .lua parts are removed before the lookup: a.lua.b.lua becomes a.b,
    /// but a.luab stays whole. Game/x/Game/y loses both Game/ parts, whereas UI/Game/Panel keeps
    /// its own. A name found in neither set resolves to the ToLua path.
    /// </summary>
    [Theory]
    [InlineData("Main", "Game/Main")]
    [InlineData("Game/Main.lua", "Game/Main")]
    [InlineData("Game/UI/Panel.lua", "Game/UI/Panel")]
    [InlineData("event", "ToLua/event")]
    [InlineData("Game/event.lua", "ToLua/event")]
    [InlineData("a.lua.b.lua", "Game/a.b")]
    [InlineData("a.luab", "ToLua/a.luab")]
    [InlineData("Game/x/Game/y", "ToLua/x/y")]
    [InlineData("UI/Game/Panel", "ToLua/UI/Game/Panel")]
    public void Names_resolve_to_the_games_script_first_then_the_runtimes(string name, string path)
    {
        Assert.Equal("Assets/LuaOutFile/Lua/" + path, new LuaLoader(_bundle).FindLuaPath(name));
    }

    [Fact]
    public void Reading_gives_the_scripts_bytes_or_a_file_not_found_error_naming_the_asset()
    {
        var loader = new LuaLoader(_bundle);
        Assert.Equal("game main"u8.ToArray(), loader.ReadFile("Game/Main.lua"));
        Assert.Equal("runtime event"u8.ToArray(), loader.ReadFile("event"));
        // The stored text begins with a byte order mark, which must not reach the Lua parser.
        Assert.Equal("return 1"u8.ToArray(), loader.ReadFile("Bom"));
        var e = Assert.Throws<FileNotFoundException>(() => loader.ReadFile("Game/Missing.lua"));
        Assert.Equal("lua file not find:-----------------Assets/LuaOutFile/Lua/ToLua/Missing.lua.bytes", e.Message);

        // A loader may start without a bundle; reads then fail as for a missing file until one is
        // set.
        var empty = new LuaLoader(null);
        Assert.Throws<FileNotFoundException>(() => empty.ReadFile("Main"));
        empty.InitLuaScriptAssetBundle(_bundle);
        Assert.Equal("game main"u8.ToArray(), empty.ReadFile("Main"));
    }
}
