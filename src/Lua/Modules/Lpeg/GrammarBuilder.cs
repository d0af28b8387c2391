using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Lpeg;

/// <summary>
/// Builds the pattern of a grammar table (<c>lpeg.P{ initial, name = rule, ... }</c>): the initial rule is
/// <c>[1]</c>, or the rule named by <c>[1]</c>; the calls <c>lpeg.V(name)</c> in the rules are linked to the rules;
/// more than <see cref="MaxRules"/> rules, undefined rules, left recursion and loops whose body can match the empty
/// string are refused. Reading the table and the rule names is Lua work, done first; linking and verifying the
/// rules is tree work, done with stack for the grammar's depth (<see cref="DeepRecursion"/>).
/// </summary>
internal static unsafe class GrammarBuilder
{
    /// <summary>The most rules a grammar may have, as in LPeg.</summary>
    public const int MaxRules = 250;

    private enum Visit : byte
    {
        NotYet,
        InProgress,
        Done,
    }

    /// <summary>The rules read from the table: their trees, display names and value counts, in rule order.</summary>
    private sealed class RuleList
    {
        public readonly List<Node> Trees = [];
        public readonly List<string> Names = [];
        public int ValueCount;
    }

    /// <summary>Pushes the grammar pattern of the table at <paramref name="table"/>.</summary>
    public static void Build(IntPtr L, int table)
    {
        table = lua_absindex(L, table);
        lua_createtable(L, 0, 8);
        var positions = lua_gettop(L);
        lua_createtable(L, 0, 8);
        var values = lua_gettop(L);

        var rules = new RuleList();
        AddInitialRule(L, table, positions, values, rules);
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            if (IsInitialKey(L, positions))
            {
                lua_pop(L, 1);
                continue;
            }
            if (PatternUserData.Test(L, -1) == null)
            {
                throw new NativeModuleException($"rule '{ModuleArgs.Display(L, -2)}' is not a pattern");
            }
            AddRule(L, -2, positions, values, rules);
            lua_pop(L, 1);
        }
        if (rules.Trees.Count > MaxRules)
        {
            throw ModuleArgs.Error(table, "grammar has too many rules");
        }
        var targets = FindTargets(L, rules.Trees, positions, values);
        var depth = 1L;
        foreach (var tree in rules.Trees)
        {
            depth += tree.Depth;
        }
        if (depth > Node.MaxDepth)
        {
            throw new NativeModuleException("pattern too complex");
        }
        var grammar = DeepRecursion.Run((int)depth, () => Link(rules, targets, (int)depth));
        PatternUserData.PushNew(L, grammar, values, rules.ValueCount);
        lua_replace(L, positions);
        lua_settop(L, positions);
    }

    private static void AddInitialRule(IntPtr L, int table, int positions, int values, RuleList rules)
    {
        lua_rawgeti(L, table, 1);
        if (lua_type(L, -1) is TString or TNumber)
        {
            lua_pushvalue(L, -1);
            lua_rawget(L, table);
        }
        else
        {
            lua_pushinteger(L, 1);
            lua_insert(L, -2);
        }
        if (PatternUserData.Test(L, -1) == null)
        {
            if (lua_type(L, -1) == TNil)
            {
                throw new NativeModuleException("grammar has no initial rule");
            }
            throw new NativeModuleException($"initial rule '{ModuleArgs.Display(L, -2)}' is not a pattern");
        }
        AddRule(L, -2, positions, values, rules);
        lua_pop(L, 2);
    }

    /// <summary>The key on top of a table traversal (below its value) names the initial rule.</summary>
    private static bool IsInitialKey(IntPtr L, int positions)
    {
        lua_pushvalue(L, -2);
        lua_rawget(L, positions);
        int isNumber;
        var isInitial = lua_tointegerx(L, -1, &isNumber) == 0 && isNumber != 0;
        lua_pop(L, 1);
        return isInitial || (lua_isinteger(L, -2) != 0 && lua_tointegerx(L, -2, null) == 1);
    }

    /// <summary>Registers the rule whose pattern is on top and whose name is at <paramref name="key"/>.</summary>
    private static void AddRule(IntPtr L, int key, int positions, int values, RuleList rules)
    {
        var rule = PatternUserData.Test(L, -1)!;
        key = lua_absindex(L, key);
        lua_pushvalue(L, key);
        lua_pushinteger(L, rules.Trees.Count);
        lua_rawset(L, positions);
        rules.Trees.Add(rule.Tree);
        rules.Names.Add(ModuleArgs.Display(L, key));
        if (rules.Trees.Count > MaxRules)
        {
            // Refused once all rules are read; their values need not be gathered.
            return;
        }
        rules.ValueCount = PatternUserData.CheckValueCount((long)rules.ValueCount + rule.ValueCount);
        if (lua_getiuservalue(L, -1, 1) == TTable)
        {
            PatternUserData.CopyEntries(L, lua_gettop(L), values);
        }
        lua_pop(L, 1);
    }

    /// <summary>
    /// The rule each open call of the rules names, by the call's value-table key, looked up in rule order and,
    /// within a rule, left to right, so the first undefined name is the one reported.
    /// </summary>
    private static Dictionary<long, int> FindTargets(IntPtr L, List<Node> trees, int positions, int values)
    {
        var targets = new Dictionary<long, int>();
        var seen = new HashSet<Node>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<Node>();
        foreach (var tree in trees)
        {
            pending.Push(tree);
            while (pending.Count > 0)
            {
                var t = pending.Pop();
                if (!t.HasOpenCalls || !seen.Add(t))
                {
                    continue;
                }
                if (t.Kind == NodeKind.OpenCall)
                {
                    targets.TryAdd(t.Key, RuleOf(L, t, positions, values));
                    continue;
                }
                if (t.B != null)
                {
                    pending.Push(t.B);
                }
                if (t.A != null)
                {
                    pending.Push(t.A);
                }
            }
        }
        return targets;
    }

    private static int RuleOf(IntPtr L, Node call, int positions, int values)
    {
        lua_rawgeti(L, values, call.Key);
        lua_rawget(L, positions);
        int found;
        var rule = lua_tointegerx(L, -1, &found);
        lua_pop(L, 1);
        return found != 0 ? (int)rule : throw new NativeModuleException($"rule '{call.Name}' undefined in given grammar");
    }

    /// <summary>The grammar node: open calls linked to the rules, captures found, rules verified.</summary>
    private static Node Link(RuleList rules, Dictionary<long, int> targets, int depth)
    {
        var grammar = new GrammarRules([.. rules.Names]) { Depth = depth };
        var resolved = new Dictionary<Node, Node>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < rules.Trees.Count; i++)
        {
            grammar.Rules[i] = Resolve(rules.Trees[i], grammar, targets, resolved);
        }
        FindCaptures(grammar);
        Verify(grammar);
        return Node.GrammarOf(grammar);
    }

    /// <summary>A copy of <paramref name="root"/> whose open calls are calls of the grammar's rules, made bottom-up
    /// without recursion; shared subtrees are copied once.</summary>
    private static Node Resolve(Node root, GrammarRules grammar, Dictionary<long, int> targets, Dictionary<Node, Node> resolved)
    {
        if (!root.HasOpenCalls)
        {
            return root;
        }
        var pending = new Stack<Node>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var t = pending.Peek();
            if (resolved.ContainsKey(t))
            {
                pending.Pop();
                continue;
            }
            if (t.Kind == NodeKind.OpenCall)
            {
                resolved.Add(t, Node.Call(grammar, targets[t.Key]));
                pending.Pop();
                continue;
            }
            var ready = true;
            foreach (var child in (ReadOnlySpan<Node?>)[t.B, t.A])
            {
                if (child is { HasOpenCalls: true } && !resolved.ContainsKey(child))
                {
                    pending.Push(child);
                    ready = false;
                }
            }
            if (!ready)
            {
                continue;
            }
            pending.Pop();
            resolved.Add(t, t.WithChildren(Copy(t.A, resolved), Copy(t.B, resolved)));
        }
        return resolved[root];
    }

    private static Node? Copy(Node? child, Dictionary<Node, Node> resolved) =>
        child is { HasOpenCalls: true } ? resolved[child] : child;

    /// <summary>Marks the rules that produce captures, through the rules they call, until nothing changes.</summary>
    private static void FindCaptures(GrammarRules grammar)
    {
        bool changed;
        do
        {
            changed = false;
            for (var i = 0; i < grammar.Rules.Length; i++)
            {
                if (!grammar.RuleHasCaptures[i] && TreeAnalysis.HasCaptures(grammar.Rules[i]))
                {
                    grammar.RuleHasCaptures[i] = true;
                    changed = true;
                }
            }
        }
        while (changed);
    }

    private static void Verify(GrammarRules grammar)
    {
        var visits = new Visit[grammar.Rules.Length];
        var nullable = new bool[grammar.Rules.Length];
        for (var i = 0; i < grammar.Rules.Length; i++)
        {
            VerifyCall(grammar, i, visits, nullable);
        }
        var seen = new HashSet<Node>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < grammar.Rules.Length; i++)
        {
            if (HasEmptyLoop(grammar.Rules[i], seen))
            {
                throw new NativeModuleException($"empty loop in rule '{grammar.Names[i]}'");
            }
        }
    }

    /// <summary>
    /// Walks the calls a rule can make before consuming input; meeting a rule again on that walk is left recursion.
    /// Returns whether the rule can succeed without consuming input.
    /// </summary>
    private static bool VerifyCall(GrammarRules grammar, int rule, Visit[] visits, bool[] nullable)
    {
        switch (visits[rule])
        {
            case Visit.InProgress:
                throw new NativeModuleException($"rule '{grammar.Names[rule]}' may be left recursive");
            case Visit.Done:
                return nullable[rule];
        }
        visits[rule] = Visit.InProgress;
        nullable[rule] = VerifyRule(grammar, grammar.Rules[rule], false, visits, nullable);
        visits[rule] = Visit.Done;
        return nullable[rule];
    }

    /// <summary>Returns <paramref name="passed"/> or whether <paramref name="t"/> can succeed without consuming input.</summary>
    private static bool VerifyRule(GrammarRules grammar, Node t, bool passed, Visit[] visits, bool[] nullable)
    {
        TreeAnalysis.Guard();
        switch (t.Kind)
        {
            case NodeKind.Char:
            case NodeKind.String:
            case NodeKind.Set:
            case NodeKind.Any:
            case NodeKind.False:
                return passed;
            case NodeKind.True:
            case NodeKind.Behind:
                return true;
            case NodeKind.Not:
            case NodeKind.And:
            case NodeKind.Rep:
            case NodeKind.AtMost:
                VerifyRule(grammar, t.A!, true, visits, nullable);
                return true;
            case NodeKind.Capture:
            case NodeKind.RunTime:
                return VerifyRule(grammar, t.A!, passed, visits, nullable);
            case NodeKind.Call:
                return VerifyCall(grammar, t.N, visits, nullable) || passed;
            case NodeKind.Seq:
            {
                // a * (b * c): each member is reached only when the ones before it can match the empty string.
                var items = t.ChainItems();
                for (var i = 0; i < items.Count - 1; i++)
                {
                    if (!VerifyRule(grammar, items[i], false, visits, nullable))
                    {
                        return passed;
                    }
                }
                return VerifyRule(grammar, items[^1], passed, visits, nullable);
            }
            case NodeKind.Choice:
                foreach (var item in t.ChainItems())
                {
                    passed = VerifyRule(grammar, item, passed, visits, nullable);
                }
                return passed;
            case NodeKind.Grammar:
                return TreeAnalysis.Nullable(t);
            default:
                throw new InvalidOperationException($"unexpected node {t.Kind}");
        }
    }

    /// <summary>A repetition in the rule (not in nested grammars or called rules) whose body can match the empty string.</summary>
    private static bool HasEmptyLoop(Node rule, HashSet<Node> seen)
    {
        var pending = new Stack<Node>();
        pending.Push(rule);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            if (!seen.Add(t) || t.Kind == NodeKind.Grammar)
            {
                continue;
            }
            if (t.Kind == NodeKind.Rep && TreeAnalysis.Nullable(t.A!))
            {
                return true;
            }
            if (t.B != null)
            {
                pending.Push(t.B);
            }
            if (t.A != null)
            {
                pending.Push(t.A);
            }
        }
        return false;
    }
}
