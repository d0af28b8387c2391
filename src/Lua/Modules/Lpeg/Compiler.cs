namespace LuaRuntime.Modules.Lpeg;

/// <summary>
/// Turns a pattern tree into code for the matching machine. Choices and repetitions whose alternatives start with
/// distinct bytes are coded with byte tests instead of backtrack entries, repetitions of a byte class become one
/// span instruction, and fixed-length captures without nested captures are recorded in one step.
/// </summary>
internal sealed class Compiler
{
    /// <summary>The longest code a pattern may compile to (repetitions such as <c>p^1e9</c> would exhaust memory).</summary>
    public const int MaxInstructions = 1 << 24;

    private readonly List<Instruction> _code = [];
    private readonly List<ulong> _sets = [];
    private readonly Dictionary<CharSet, int> _setOffsets = [];
    private readonly List<byte[]> _strings = [];

    private Compiler()
    {
    }

    private int Here => _code.Count;

    /// <summary>Compiles a pattern, with stack to match its depth.</summary>
    public static PatternCode Compile(Node tree) => DeepRecursion.Run(tree.Depth, () =>
    {
        var compiler = new Compiler();
        compiler.Generate(tree, optional: false);
        compiler.Emit(OpCode.End);
        return new PatternCode([.. compiler._code], [.. compiler._sets], [.. compiler._strings]);
    });

    private int Emit(OpCode op, int arg = 0, CaptureKind kind = CaptureKind.Close, long key = 0)
    {
        if (_code.Count >= MaxInstructions)
        {
            throw new NativeModuleException("pattern too complex");
        }
        _code.Add(new Instruction { Op = op, Arg = arg, Kind = kind, Key = key, Target = -1 });
        return _code.Count - 1;
    }

    private void JumpToHere(int instruction) => JumpTo(instruction, Here);

    private void JumpTo(int instruction, int target)
    {
        if (instruction < 0)
        {
            return;
        }
        var inst = _code[instruction];
        inst.Target = target;
        _code[instruction] = inst;
    }

    private int SetOffset(CharSet set)
    {
        if (!_setOffsets.TryGetValue(set, out var offset))
        {
            offset = _sets.Count;
            _sets.Add(set.W0);
            _sets.Add(set.W1);
            _sets.Add(set.W2);
            _sets.Add(set.W3);
            _setOffsets.Add(set, offset);
        }
        return offset;
    }

    /// <summary>
    /// Emits a test that jumps away when the next byte cannot start the pattern; none when the first set says
    /// nothing (<paramref name="firstKind"/> is not 0). Returns the test to link, or -1.
    /// </summary>
    private int EmitTest(CharSet first, int firstKind)
    {
        if (firstKind != 0)
        {
            return -1;
        }
        if (first.IsFull)
        {
            return Emit(OpCode.TestAny);
        }
        return first.IsSingle(out var c) ? Emit(OpCode.TestChar, c) : Emit(OpCode.TestSet, SetOffset(first));
    }

    /// <summary>
    /// Generates the code of <paramref name="t"/>. <paramref name="optional"/> says that the top backtrack entry is
    /// a choice whose alternative continues right after this code, so the code may reuse it.
    /// </summary>
    private void Generate(Node t, bool optional)
    {
        TreeAnalysis.Guard();
        switch (t.Kind)
        {
            case NodeKind.Char:
                Emit(OpCode.Char, t.N);
                break;
            case NodeKind.String:
                _strings.Add(t.Bytes!);
                Emit(OpCode.String, _strings.Count - 1);
                break;
            case NodeKind.Set:
                Emit(OpCode.Set, SetOffset(t.Set));
                break;
            case NodeKind.Any:
                Emit(OpCode.Any, t.N);
                break;
            case NodeKind.True:
                break;
            case NodeKind.False:
                Emit(OpCode.Fail);
                break;
            case NodeKind.Seq:
            {
                var items = t.ChainItems();
                for (var i = 0; i < items.Count - 1; i++)
                {
                    Generate(items[i], optional: false);
                }
                Generate(items[^1], optional);
                break;
            }
            case NodeKind.Choice:
                GenerateChoice(t.ChainItems(), optional);
                break;
            case NodeKind.Rep:
                GenerateRepetition(t.A!, optional);
                break;
            case NodeKind.AtMost:
                GenerateAtMost(t.A!, t.N, optional);
                break;
            case NodeKind.Not:
                GenerateNot(t.A!);
                break;
            case NodeKind.And:
                GenerateAnd(t.A!);
                break;
            case NodeKind.Behind:
                if (t.N > 0)
                {
                    Emit(OpCode.Behind, t.N);
                }
                Generate(t.A!, optional: false);
                break;
            case NodeKind.Capture:
                GenerateCapture(t);
                break;
            case NodeKind.RunTime:
                Emit(OpCode.OpenCapture, kind: CaptureKind.Group, key: t.Key);
                Generate(t.A!, optional: false);
                Emit(OpCode.CloseRunTime, kind: CaptureKind.Close);
                break;
            case NodeKind.Call:
                Emit(OpCode.OpenCall, t.N);
                break;
            case NodeKind.Grammar:
                GenerateGrammar(t.Grammar!);
                break;
            case NodeKind.OpenCall:
                throw new NativeModuleException($"rule '{t.Name}' used outside a grammar");
            default:
                throw new InvalidOperationException($"unexpected node {t.Kind}");
        }
    }

    /// <summary>
    /// Codes the alternatives of a chain of choices one after the other, each with the rest of the chain as its
    /// alternative, as <c>a + (b + (c + ...))</c> however the chain was built; so a choice of many alternatives
    /// holds one backtrack entry at a time.
    /// </summary>
    private void GenerateChoice(List<Node> alternatives, bool optional)
    {
        // What can start the rest of the chain from each alternative on.
        var restFirst = new CharSet[alternatives.Count + 1];
        for (var i = alternatives.Count - 1; i >= 0; i--)
        {
            TreeAnalysis.First(alternatives[i], CharSet.Full, out var first);
            restFirst[i] = first.Union(restFirst[i + 1]);
        }
        var exits = new List<int>();
        var last = alternatives.Count - 1;
        var done = false;
        for (var i = 0; i < last && !done; i++)
        {
            var p1 = alternatives[i];
            var emptyRest = i == last - 1 && alternatives[last].Kind == NodeKind.True;
            var e1 = TreeAnalysis.First(p1, CharSet.Full, out var first1);
            if (TreeAnalysis.HeadFail(p1) || (e1 == 0 && first1.IsDisjoint(restFirst[i + 1])))
            {
                // test(first(p1)) -> L1; p1; jump end; L1: rest
                var test = EmitTest(first1, 0);
                Generate(p1, optional: false);
                if (!emptyRest)
                {
                    exits.Add(Emit(OpCode.Jump));
                }
                JumpToHere(test);
            }
            else if (optional && emptyRest)
            {
                // p1? inside a choice: partial commit; p1
                JumpToHere(Emit(OpCode.PartialCommit));
                Generate(p1, optional: true);
                done = true;
            }
            else
            {
                // test(first(p1)) -> L1; choice L1; p1; commit end; L1: rest
                var test = EmitTest(first1, e1);
                var choice = Emit(OpCode.Choice);
                Generate(p1, emptyRest);
                exits.Add(Emit(OpCode.Commit));
                JumpToHere(choice);
                JumpToHere(test);
            }
        }
        if (!done)
        {
            Generate(alternatives[last], optional);
        }
        foreach (var exit in exits)
        {
            JumpToHere(exit);
        }
    }

    private void GenerateRepetition(Node p, bool optional)
    {
        if (p.TryGetCharSet(out var set))
        {
            Emit(OpCode.Span, SetOffset(set));
            return;
        }
        var e = TreeAnalysis.First(p, CharSet.Full, out var first);
        if (TreeAnalysis.HeadFail(p))
        {
            // L1: test(first(p)) -> L2; p; jump L1; L2:
            var loop = Here;
            var test = EmitTest(first, 0);
            Generate(p, optional: false);
            JumpTo(Emit(OpCode.Jump), loop);
            JumpToHere(test);
            return;
        }
        // test(first(p)) -> L2; choice L2; L1: p; partial commit L1; L2:
        var skip = EmitTest(first, e);
        var choice = -1;
        if (optional)
        {
            JumpToHere(Emit(OpCode.PartialCommit));
        }
        else
        {
            choice = Emit(OpCode.Choice);
        }
        var body = Here;
        Generate(p, optional: false);
        JumpTo(Emit(OpCode.PartialCommit), body);
        JumpToHere(choice);
        JumpToHere(skip);
    }

    /// <summary>
    /// <c>p^-n</c>: as <c>(p (p (p ...)?)?)?</c> is coded, n copies of p, all under one backtrack entry that each
    /// copy moves forward.
    /// </summary>
    private void GenerateAtMost(Node p, int count, bool optional)
    {
        if (TreeAnalysis.HeadFail(p))
        {
            // n times: test(first(p)) -> end; p
            TreeAnalysis.First(p, CharSet.Full, out var first);
            var tests = new List<int>(count);
            for (var i = 0; i < count; i++)
            {
                tests.Add(EmitTest(first, 0));
                Generate(p, optional: false);
            }
            foreach (var test in tests)
            {
                JumpToHere(test);
            }
            return;
        }
        if (optional)
        {
            // n times: partial commit; p
            for (var i = 0; i < count; i++)
            {
                JumpToHere(Emit(OpCode.PartialCommit));
                Generate(p, optional: i == count - 1);
            }
            return;
        }
        // test(first(p)) -> L1; choice L1; p; n - 1 times: partial commit; p; commit L1; L1:
        CharSet firstSet = default;
        var e = TreeAnalysis.Nullable(p) ? 1 : TreeAnalysis.First(p, CharSet.Full, out firstSet);
        var skip = EmitTest(firstSet, e);
        var choice = Emit(OpCode.Choice);
        Generate(p, optional: count == 1);
        for (var i = 1; i < count; i++)
        {
            JumpToHere(Emit(OpCode.PartialCommit));
            Generate(p, optional: i == count - 1);
        }
        var commit = Emit(OpCode.Commit);
        JumpToHere(choice);
        JumpToHere(skip);
        JumpToHere(commit);
    }

    private void GenerateNot(Node p)
    {
        var e = TreeAnalysis.First(p, CharSet.Full, out var first);
        var test = EmitTest(first, e);
        if (TreeAnalysis.HeadFail(p))
        {
            // test(first(p)) -> L1; fail; L1:
            Emit(OpCode.Fail);
        }
        else
        {
            // test(first(p)) -> L1; choice L1; p; fail twice; L1:
            var choice = Emit(OpCode.Choice);
            Generate(p, optional: false);
            Emit(OpCode.FailTwice);
            JumpToHere(choice);
        }
        JumpToHere(test);
    }

    private void GenerateAnd(Node p)
    {
        var length = TreeAnalysis.FixedLength(p);
        if (length >= 0 && !TreeAnalysis.HasCaptures(p))
        {
            // p; behind n
            Generate(p, optional: false);
            if (length > 0)
            {
                Emit(OpCode.Behind, length);
            }
            return;
        }
        // choice L1; p; back commit L2; L1: fail; L2:
        var choice = Emit(OpCode.Choice);
        Generate(p, optional: false);
        var commit = Emit(OpCode.BackCommit);
        JumpToHere(choice);
        Emit(OpCode.Fail);
        JumpToHere(commit);
    }

    private void GenerateCapture(Node t)
    {
        var length = TreeAnalysis.FixedLength(t.A!);
        if (length >= 0 && !TreeAnalysis.HasCaptures(t.A!))
        {
            Generate(t.A!, optional: false);
            Emit(OpCode.FullCapture, length, t.Capture, t.Key);
            return;
        }
        Emit(OpCode.OpenCapture, kind: t.Capture, key: t.Key);
        Generate(t.A!, optional: false);
        Emit(OpCode.CloseCapture, kind: CaptureKind.Close);
    }

    /// <summary>Where control ends up from <paramref name="pc"/> after following jumps.</summary>
    private int FinalTarget(int pc)
    {
        while (_code[pc].Op == OpCode.Jump)
        {
            pc = _code[pc].Target;
        }
        return pc;
    }

    private void GenerateGrammar(GrammarRules grammar)
    {
        // call rule 1; jump L; rule 1; return; rule 2; return; ... L:
        var call = Emit(OpCode.Call);
        var jump = Emit(OpCode.Jump);
        var start = Here;
        var positions = new int[grammar.Rules.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            positions[i] = Here;
            Generate(grammar.Rules[i], optional: false);
            Emit(OpCode.Return);
        }
        JumpToHere(jump);
        JumpTo(call, positions[0]);
        // Calls of nested grammars are linked already; the open ones left belong to this grammar. A call whose
        // next step is a return becomes a jump, so tail-recursive rules run in constant stack.
        for (var pc = start; pc < Here; pc++)
        {
            var inst = _code[pc];
            if (inst.Op != OpCode.OpenCall)
            {
                continue;
            }
            inst.Op = _code[FinalTarget(pc + 1)].Op == OpCode.Return ? OpCode.Jump : OpCode.Call;
            inst.Target = positions[inst.Arg];
            _code[pc] = inst;
        }
    }
}
