using LuaRuntime;

namespace LuaRun;

/// <summary>
/// Finds the scripts <c>require</c> asks for the way the stand-alone interpreter does: the name's dots become
/// directory separators and each template of <c>package.path</c>, as the script sees it at that moment, is tried in
/// turn.
/// </summary>
internal sealed class PathLoader(LuaState state) : ILuaFileLoader
{
    public byte[] ReadFile(string name) => Find(name).Bytes;

    /// <summary>As the stand-alone interpreter names a file it found: "@" + its path, which the chunk receives.</summary>
    public LuaScript Find(string name)
    {
        string path = state["package.path"] as string ?? "";
        string file = name.Replace('.', '/');
        var tried = new List<string>();
        foreach (var template in path.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = template.Replace("?", file);
            if (File.Exists(candidate)) return new(Chunks.WithoutShebang(File.ReadAllBytes(candidate)), "@" + candidate, candidate);
            tried.Add($"no file '{candidate}'");
        }
        throw new FileNotFoundException(string.Join("\n\t", tried));
    }
}
