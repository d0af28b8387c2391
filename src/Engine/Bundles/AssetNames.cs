namespace Engine;

/// <summary>
/// How assets are named inside a bundle. An asset is stored under its full name (for example
/// "Assets/LuaOutFile/Lua/Game/main.lua.bytes" or "Assets/Prefabs/Sound/click.mp3") and can be asked for, ignoring
/// case, by that name, by the name without its extension, by its file name, or by its file name without the last
/// extension ("main.lua", "click"). When two assets share a short form, the first in the bundle keeps it.
/// </summary>
public static class AssetNames
{
    public static string ShortName(string name)
    {
        string file = FileName(name);
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    public static string FileName(string name)
    {
        int slash = name.LastIndexOfAny(['/', '\\']);
        return slash >= 0 ? name[(slash + 1)..] : name;
    }

    /// <summary>Whether <paramref name="query"/> is one of the forms an asset of this name answers to (ignoring case).</summary>
    internal static bool Answers(string name, string query)
    {
        if (query.Equals(name, StringComparison.OrdinalIgnoreCase)) return true;
        string file = FileName(name);
        int dot = file.LastIndexOf('.');
        var full = name.AsSpan();
        return dot > 0 && query.AsSpan().Equals(full[..(name.Length - file.Length + dot)], StringComparison.OrdinalIgnoreCase)
            || file.Length != name.Length && query.Equals(file, StringComparison.OrdinalIgnoreCase)
            || dot > 0 && query.AsSpan().Equals(file.AsSpan(0, dot), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Every form an asset of this name answers to, the full name first.</summary>
    internal static IEnumerable<string> LookupKeys(string name)
    {
        yield return name;
        string file = FileName(name);
        int dot = file.LastIndexOf('.');
        if (dot > 0) yield return name[..(name.Length - file.Length + dot)];
        if (file.Length != name.Length) yield return file;
        if (dot > 0) yield return file[..dot];
    }
}
