namespace LuaRuntime.Modules.Lpeg;

internal enum NodeKind : byte
{
    /// <summary>One given byte (<see cref="Node.N"/>).</summary>
    Char,
    /// <summary>A literal of two or more bytes (<see cref="Node.Bytes"/>).</summary>
    String,
    /// <summary>One byte of a class (<see cref="Node.Set"/>).</summary>
    Set,
    /// <summary><see cref="Node.N"/> bytes, whatever they are (at least one).</summary>
    Any,
    /// <summary>Always succeeds, consuming nothing.</summary>
    True,
    /// <summary>Always fails.</summary>
    False,
    /// <summary><c>A^0</c>.</summary>
    Rep,
    /// <summary><c>A^-n</c>: at most <see cref="Node.N"/> repetitions, as many as match.</summary>
    AtMost,
    /// <summary><c>A * B</c>.</summary>
    Seq,
    /// <summary><c>A + B</c> (ordered).</summary>
    Choice,
    /// <summary><c>-A</c>.</summary>
    Not,
    /// <summary><c>#A</c>.</summary>
    And,
    /// <summary>A call of rule <see cref="Node.N"/> of <see cref="Node.Grammar"/>.</summary>
    Call,
    /// <summary><c>lpeg.V(name)</c> before its grammar is built; the name is <see cref="Node.Key"/>.</summary>
    OpenCall,
    /// <summary><c>lpeg.B(A)</c>; <see cref="Node.N"/> is A's fixed length.</summary>
    Behind,
    /// <summary>A capture of kind <see cref="Node.Capture"/> around A.</summary>
    Capture,
    /// <summary><c>lpeg.Cmt(A, f)</c>; the function is <see cref="Node.Key"/>.</summary>
    RunTime,
    /// <summary>A grammar; its rules are in <see cref="Node.Grammar"/>, the first one is the initial rule.</summary>
    Grammar,
}

/// <summary>
/// A node of a pattern tree. Trees are immutable once built and freely shared between patterns, so combining
/// patterns never copies its operands. Lua values that a node refers to (constants, functions, tables, group and
/// rule names) are held in the owning pattern's value table under <see cref="Key"/>, a process-wide unique id.
/// <para>
/// Each node also carries what the operators and the compiler ask of it, worked out from its children when it is
/// made, so no question about a pattern walks the tree: whether it can match the empty string, never fails, its
/// fixed length, whether it has captures, and <see cref="Depth"/>. A tree with calls of grammar rules (a rule body
/// while its grammar is built) has no such answers of its own; <see cref="TreeAnalysis"/> finds them through the
/// rules.
/// </para>
/// </summary>
internal sealed class Node
{
    /// <summary>
    /// Deepest pattern accepted, in <see cref="Depth"/> levels; a deeper one is "pattern too complex". Far beyond
    /// any written pattern, and small enough that the compiler's recursion fits the stack it is given.
    /// </summary>
    public const int MaxDepth = 200_000;

    public static readonly Node TrueNode = new(NodeKind.True);
    public static readonly Node FalseNode = new(NodeKind.False);

    public readonly NodeKind Kind;
    public readonly Node? A;
    public readonly Node? B;
    public readonly int N;
    public readonly byte[]? Bytes;
    public readonly CharSet Set;
    public readonly CaptureKind Capture;
    public readonly long Key;
    public readonly GrammarRules? Grammar;

    /// <summary>Display form of a rule name (for <see cref="NodeKind.OpenCall"/>), used in error messages.</summary>
    public readonly string? Name;

    /// <summary>True when the tree still holds <see cref="NodeKind.OpenCall"/> nodes (it is no complete pattern).</summary>
    public readonly bool HasOpenCalls;

    /// <summary>True when the tree holds calls of the rules of a grammar being built (outside nested grammars).</summary>
    public readonly bool HasCalls;

    /// <summary>
    /// How deep the compiler and the analyses recurse on this tree: one level per nesting, where a chain of
    /// sequences or of choices counts as one level (they are walked in loops), and a grammar counts its rules
    /// together (an analysis can pass from rule to rule).
    /// </summary>
    public readonly int Depth;

    // Valid when !HasCalls; see TreeAnalysis for their meaning.
    internal readonly bool IsNullable;
    internal readonly bool IsNoFail;
    internal readonly bool HoldsCaptures;
    internal readonly int Length;

    /// <summary>The tree may hold a match-time capture (always assumed for trees with calls).</summary>
    internal readonly bool MayRunAtMatchTime;

    private Node(NodeKind kind, Node? a = null, Node? b = null, int n = 0, byte[]? bytes = null, CharSet set = default,
        CaptureKind capture = CaptureKind.Close, long key = 0, GrammarRules? grammar = null, string? name = null)
    {
        Kind = kind;
        A = a;
        B = b;
        N = n;
        Bytes = bytes;
        Set = set;
        Capture = capture;
        Key = key;
        Grammar = grammar;
        Name = name;
        if (kind != NodeKind.Grammar)
        {
            HasOpenCalls = kind == NodeKind.OpenCall || (a?.HasOpenCalls ?? false) || (b?.HasOpenCalls ?? false);
            HasCalls = kind == NodeKind.Call || (a?.HasCalls ?? false) || (b?.HasCalls ?? false);
            MayRunAtMatchTime = kind is NodeKind.RunTime or NodeKind.Call
                                || (a?.MayRunAtMatchTime ?? false) || (b?.MayRunAtMatchTime ?? false);
        }
        Depth = kind switch
        {
            NodeKind.Grammar => grammar!.Depth,
            NodeKind.Seq or NodeKind.Choice => Math.Max(ChainDepth(a!, kind), ChainDepth(b!, kind)) + 1,
            _ => (a?.Depth ?? 0) + 1,
        };
        if (Depth > MaxDepth)
        {
            throw new NativeModuleException("pattern too complex");
        }
        if (kind == NodeKind.Grammar)
        {
            var initial = grammar!.Rules[0];
            IsNullable = TreeAnalysis.Nullable(initial);
            IsNoFail = TreeAnalysis.NoFail(initial);
            MayRunAtMatchTime = true;
            HoldsCaptures = grammar.RuleHasCaptures[0];
            Length = grammar.FixedLength(0);
        }
        else if (!HasCalls)
        {
            IsNullable = TreeAnalysis.Nullable(this, fromChildren: true);
            IsNoFail = TreeAnalysis.NoFail(this, fromChildren: true);
            HoldsCaptures = TreeAnalysis.HasCaptures(this, fromChildren: true);
            Length = TreeAnalysis.FixedLength(this, fromChildren: true);
        }
    }

    /// <summary>The depth of a child of a chain node: a child of the same kind continues the chain.</summary>
    private static int ChainDepth(Node child, NodeKind kind) => child.Kind == kind ? child.Depth - 1 : child.Depth;

    public static Node Char(byte c) => new(NodeKind.Char, n: c);

    public static Node Literal(ReadOnlySpan<byte> bytes) => bytes.Length switch
    {
        0 => TrueNode,
        1 => Char(bytes[0]),
        _ => new Node(NodeKind.String, bytes: bytes.ToArray()),
    };

    public static Node AnyCount(int n) => n == 0 ? TrueNode : new Node(NodeKind.Any, n: n);

    public static Node OfSet(CharSet set) => set.IsSingle(out var c) ? Char(c) : new Node(NodeKind.Set, set: set);

    public static Node Seq(Node a, Node b) => new(NodeKind.Seq, a, b);

    public static Node Choice(Node a, Node b) => new(NodeKind.Choice, a, b);

    public static Node Rep(Node a) => new(NodeKind.Rep, a);

    public static Node AtMost(Node a, int n) => new(NodeKind.AtMost, a, n: n);

    public static Node Not(Node a) => new(NodeKind.Not, a);

    public static Node And(Node a) => new(NodeKind.And, a);

    public static Node Behind(Node a, int length) => new(NodeKind.Behind, a, n: length);

    public static Node CaptureOf(CaptureKind kind, Node a, long key = 0, int n = 0) =>
        new(NodeKind.Capture, a, n: n, capture: kind, key: key);

    public static Node RunTime(Node a, long functionKey) => new(NodeKind.RunTime, a, key: functionKey);

    public static Node OpenCall(long nameKey, string name) => new(NodeKind.OpenCall, key: nameKey, name: name);

    public static Node Call(GrammarRules grammar, int rule) => new(NodeKind.Call, n: rule, grammar: grammar);

    /// <summary>The node of a grammar whose rules are resolved and verified.</summary>
    public static Node GrammarOf(GrammarRules grammar) => new(NodeKind.Grammar, grammar: grammar);

    /// <summary>A copy of this node with other children (used when open calls are resolved).</summary>
    public Node WithChildren(Node? a, Node? b) =>
        new(Kind, a, b, N, Bytes, Set, Capture, Key, Grammar, Name);

    /// <summary>The body of the rule a <see cref="NodeKind.Call"/> calls, or the initial rule of a grammar.</summary>
    public Node Target => Kind == NodeKind.Call ? Grammar!.Rules[N] : Grammar!.Rules[0];

    /// <summary>
    /// The members of the chain of sequences or choices rooted here, left to right, found without recursion: for
    /// <c>(a + b) + (c + d)</c>, a b c d. A node of another kind is a chain of itself.
    /// </summary>
    public List<Node> ChainItems()
    {
        var items = new List<Node>();
        var pending = new Stack<Node>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            if (t.Kind == Kind && (Kind is NodeKind.Seq or NodeKind.Choice))
            {
                pending.Push(t.B!);
                pending.Push(t.A!);
            }
            else
            {
                items.Add(t);
            }
        }
        return items;
    }

    /// <summary>The node as a byte class when it matches exactly one byte of a class.</summary>
    public bool TryGetCharSet(out CharSet set)
    {
        switch (Kind)
        {
            case NodeKind.Char:
                set = CharSet.Single((byte)N);
                return true;
            case NodeKind.Set:
                set = Set;
                return true;
            case NodeKind.Any when N == 1:
                set = CharSet.Full;
                return true;
            default:
                set = default;
                return false;
        }
    }
}
