namespace LuaRuntime.Modules.Lpeg;

/// <summary>A pattern as Lua sees it: its tree and, once it has been matched, its compiled code.</summary>
internal sealed class Pattern(Node tree)
{
    public Node Tree { get; } = tree;

    public PatternCode? Code { get; set; }
}
