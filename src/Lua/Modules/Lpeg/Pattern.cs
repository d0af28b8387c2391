namespace LuaRuntime.Modules.Lpeg;

/// <summary>
/// A pattern as Lua sees it: its tree, once it has been matched its compiled code, and how many Lua values it
/// holds as LPeg counts them (a value shared with an operand's table is not counted again, one from another
/// operand's table is), which LPeg limits to 65,535.
/// </summary>
internal sealed class Pattern(Node tree, int valueCount)
{
    public Node Tree { get; } = tree;

    public int ValueCount { get; } = valueCount;

    public PatternCode? Code { get; set; }
}
