using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Lpeg;

/// <summary>
/// Builds the pattern of a grammar table (<c>lpeg.P{ initial, name = rule, ... }</c>): the initial rule is
/// <c>[1]</c>, or the rule named by <c>[1]</c>; the calls <c>lpeg.V(name)</c> in the rules are linked to the rules;
/// undefined rules, left recursion and loops whose body can match the empty string are refused.
/// </summary>
internal static unsafe class GrammarBuilder
{
    private enum Visit : byte
    {
        NotYet,
        InProgress,
        Done,
    }

    /// <summary>Pushes the grammar pattern of the table at <paramref name="table"/>.</summary>
    public static void Build(IntPtr L, int table)
    {
        table = lua_absindex(L, table);
        lua_createtable(L, 0, 8);
        var positions = lua_gettop(L);
        lua_createtable(L, 0, 8);
        var values = lua_gettop(L);

        var trees = new List<Node>();
        var names = new List<string>();
        AddInitialRule(L, table, positions, values, trees, names);
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            if (IsInitialKey(L, positions))
            {
                lua_pop(L, 1);
                continue;
            }
            var rule = PatternUserData.Test(L, -1)
                       ?? throw new NativeModuleException($"rule '{ModuleArgs.Display(L, -2)}' is not a pattern");
            AddRule(L, -2, rule, positions, values, trees, names);
            lua_pop(L, 1);
        }

        var grammar = new GrammarRules([.. names]);
        var resolved = new Dictionary<Node, Node>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < trees.Count; i++)
        {
            grammar.Rules[i] = Resolve(L, trees[i], grammar, positions, values, resolved);
        }
        FindCaptures(grammar);
        Verify(grammar);

        PatternUserData.PushNew(L, Node.GrammarOf(grammar), values);
        lua_replace(L, positions);
        lua_settop(L, positions);
    }

    private static void AddInitialRule(IntPtr L, int table, int positions, int values, List<Node> trees, List<string> names)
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
        var initial = PatternUserData.Test(L, -1);
        if (initial == null)
        {
            if (lua_type(L, -1) == TNil)
            {
                throw new NativeModuleException("grammar has no initial rule");
            }
            throw new NativeModuleException($"initial rule '{ModuleArgs.Display(L, -2)}' is not a pattern");
        }
        AddRule(L, -2, initial, positions, values, trees, names);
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
    private static void AddRule(IntPtr L, int key, Pattern rule, int positions, int values, List<Node> trees, List<string> names)
    {
        key = lua_absindex(L, key);
        lua_pushvalue(L, key);
        lua_pushinteger(L, trees.Count);
        lua_rawset(L, positions);
        trees.Add(rule.Tree);
        names.Add(ModuleArgs.Display(L, key));
        if (lua_getiuservalue(L, -1, 1) == TTable)
        {
            PatternUserData.CopyEntries(L, lua_gettop(L), values);
        }
        lua_pop(L, 1);
    }

    /// <summary>A copy of <paramref name="tree"/> whose open calls are calls of the grammar's rules.</summary>
    private static Node Resolve(IntPtr L, Node tree, GrammarRules grammar, int positions, int values, Dictionary<Node, Node> resolved)
    {
        if (!tree.HasOpenCalls)
        {
            return tree;
        }
        if (resolved.TryGetValue(tree, out var known))
        {
            return known;
        }
        Node result;
        if (tree.Kind == NodeKind.OpenCall)
        {
            lua_rawgeti(L, values, tree.Key);
            lua_rawget(L, positions);
            int found;
            var rule = lua_tointegerx(L, -1, &found);
            lua_pop(L, 1);
            if (found == 0)
            {
                throw new NativeModuleException($"rule '{tree.Name}' undefined in given grammar");
            }
            result = Node.Call(grammar, (int)rule);
        }
        else
        {
            result = tree.WithChildren(
                tree.A == null ? null : Resolve(L, tree.A, grammar, positions, values, resolved),
                tree.B == null ? null : Resolve(L, tree.B, grammar, positions, values, resolved));
        }
        resolved.Add(tree, result);
        return result;
    }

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
            seen.Clear();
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
                VerifyRule(grammar, t.A!, true, visits, nullable);
                return true;
            case NodeKind.Capture:
            case NodeKind.RunTime:
                return VerifyRule(grammar, t.A!, passed, visits, nullable);
            case NodeKind.Call:
                return VerifyCall(grammar, t.N, visits, nullable) || passed;
            case NodeKind.Seq:
                return VerifyRule(grammar, t.A!, false, visits, nullable)
                    ? VerifyRule(grammar, t.B!, passed, visits, nullable)
                    : passed;
            case NodeKind.Choice:
                return VerifyRule(grammar, t.B!, VerifyRule(grammar, t.A!, passed, visits, nullable), visits, nullable);
            case NodeKind.Grammar:
                return TreeAnalysis.Nullable(t);
            default:
                throw new InvalidOperationException($"unexpected node {t.Kind}");
        }
    }

    /// <summary>A repetition in the rule (not in nested grammars or called rules) whose body can match the empty string.</summary>
    private static bool HasEmptyLoop(Node t, HashSet<Node> seen)
    {
        if (!seen.Add(t) || t.Kind == NodeKind.Grammar)
        {
            return false;
        }
        if (t.Kind == NodeKind.Rep && TreeAnalysis.Nullable(t.A!))
        {
            return true;
        }
        return (t.A != null && HasEmptyLoop(t.A, seen)) || (t.B != null && HasEmptyLoop(t.B, seen));
    }
}
