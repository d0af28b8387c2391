namespace LuaRuntime.Modules.Lpeg;

/// <summary>
/// The rules of one grammar, the first being the initial rule. Built by <see cref="GrammarBuilder"/>; the calls in
/// the rule bodies point back here, so the rules are filled in after this object exists.
/// </summary>
internal sealed class GrammarRules
{
    private const int Unknown = int.MinValue;
    private const int InProgress = int.MinValue + 1;

    private readonly int[] _fixedLength;

    public GrammarRules(string[] names)
    {
        Names = names;
        Rules = new Node[names.Length];
        RuleHasCaptures = new bool[names.Length];
        _fixedLength = new int[names.Length];
        Array.Fill(_fixedLength, Unknown);
    }

    public Node[] Rules { get; }

    /// <summary>Display names of the rules, for error messages.</summary>
    public string[] Names { get; }

    /// <summary>Whether each rule (with what it calls) produces captures; set while the grammar is built.</summary>
    public bool[] RuleHasCaptures { get; }

    /// <summary>The <see cref="Node.Depth"/> of the grammar: its rules' depths together, since an analysis may pass
    /// from rule to rule.</summary>
    public int Depth { get; set; }

    /// <summary>The fixed length of a rule, or -1 when it has none (a rule reached again while measured has none).</summary>
    public int FixedLength(int rule)
    {
        var known = _fixedLength[rule];
        if (known == InProgress)
        {
            return -1;
        }
        if (known != Unknown)
        {
            return known;
        }
        _fixedLength[rule] = InProgress;
        var length = TreeAnalysis.FixedLength(Rules[rule]);
        _fixedLength[rule] = length;
        return length;
    }
}
