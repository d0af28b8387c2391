using Engine;
using LuaRuntime;

namespace Quince.Loader;

/// <summary>
/// Reads the scripts <c>require</c> asks for from the script bundle. A script name resolves to the game's own
/// script of that name when the bundle has one, else to the script runtime's script ("Game/" prefix and ".lua"
/// suffixes dropped).
/// </summary>
public sealed class LuaLoader : ILuaFileLoader
{
    private const string GameFolder = "Assets/LuaOutFile/Lua/Game/";
    private const string RuntimeFolder = "Assets/LuaOutFile/Lua/ToLua/";
    private const string AssetSuffix = ".lua.bytes";

    /// <summary>The script bundle.</summary>
    public AssetBundle? luaAb;

    public LuaLoader(AssetBundle? luaAb) => this.luaAb = luaAb;

    /// <summary>The bytes of script <paramref name="resPath"/>, without a leading UTF-8 byte order mark (as Lua reads
    /// script files); a script the bundle does not hold throws <see cref="FileNotFoundException"/>, which the failing
    /// <c>require</c> reports.</summary>
    public byte[] ReadFile(string resPath)
    {
        string path = FindLuaPath(resPath) + AssetSuffix;
        var asset = luaAb is { } ab && ab.Contains(path) ? ab.LoadAsset<TextAsset>(path) : null;
        var bytes = asset?.bytes ?? throw new FileNotFoundException("lua file not find:-----------------" + path, path);
        return bytes.AsSpan().StartsWith(ByteOrderMark) ? bytes[ByteOrderMark.Length..] : bytes;
    }

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>The asset path of script <paramref name="luaName"/> inside the bundle, without ".lua.bytes".</summary>
    public string FindLuaPath(string luaName)
    {
        if (luaName.EndsWith(".lua", StringComparison.Ordinal)) luaName = luaName.Replace(".lua", "", StringComparison.Ordinal);
        if (luaName.StartsWith("Game/", StringComparison.Ordinal)) luaName = luaName.Replace("Game/", "", StringComparison.Ordinal);
        string game = GameFolder + luaName;
        return luaAb is { } ab && ab.Contains(game + AssetSuffix) ? game : RuntimeFolder + luaName;
    }

    /// <summary>Replaces the script bundle.</summary>
    public void InitLuaScriptAssetBundle(AssetBundle luaAb) => this.luaAb = luaAb;
}
