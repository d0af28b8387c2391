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
}
