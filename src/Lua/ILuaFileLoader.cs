namespace LuaRuntime;

/// <summary>
/// Where <c>require</c> finds scripts. The state's searcher asks only this loader (after <c>package.preload</c>);
/// the module name is passed exactly as the script wrote it.
/// </summary>
public interface ILuaFileLoader
{
    /// <summary>
    /// The bytes of script <paramref name="name"/>. Throws when there is no such script; the exception's message is
    /// what the failing <c>require</c> reports to the script.
    /// </summary>
    byte[] ReadFile(string name);

    /// <summary>
    /// Script <paramref name="name"/> and where it was found: the bytes, the chunk name its error messages show
    /// (without a leading '@' or '=' it is taken as "@" + name, shown as "name:line:") and the second value the chunk
    /// and <c>require</c> receive. By default the module's name is both.
    /// </summary>
    LuaScript Find(string name) => new(ReadFile(name), name, name);
}

/// <summary>A script a loader found: its bytes, its chunk name and where it came from.</summary>
public readonly record struct LuaScript(byte[] Bytes, string ChunkName, string Origin);
