using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Lpeg;

/// <summary>The functions of the module table: pattern constructors, captures and <c>match</c>.</summary>
internal static unsafe class LpegFunctions
{
    /// <summary>The longest pattern <c>lpeg.B</c> looks behind for, as in LPeg.</summary>
    private const int MaxBehind = byte.MaxValue;

    /// <summary>The highest limit <c>lpeg.setmaxstack</c> accepts, as in LPeg.</summary>
    private const int MaxStackLimit = int.MaxValue / 100;

    /// <summary><c>lpeg.match(p, subject [, init, ...])</c>: the captures, or the position after the match, or nil.</summary>
    public static int Match(IntPtr L)
    {
        var pattern = PatternUserData.ToPattern(L, 1);
        var text = ModuleArgs.String(L, 2);
        var length = text.Length;
        var subject = lua_tolstring(L, 2, null);
        var init = lua_type(L, 3) <= TNil ? 1 : ModuleArgs.Integer(L, 3);
        var start = init > 0
            ? (int)Math.Min(init - 1, length)
            : (int)Math.Max(length + init, 0);
        pattern.Code ??= Compiler.Compile(pattern.Tree);
        var lastArgument = lua_gettop(L);
        lua_getiuservalue(L, 1, 1);
        lua_pushnil(L);
        var frame = new MatchFrame(L, lastArgument, lastArgument + 1, lastArgument + 2);
        var matcher = Matcher.Rent();
        var results = matcher.Match(pattern.Code, subject, length, start, frame);
        Matcher.Return(matcher);
        if (results < 0)
        {
            lua_pushnil(L);
            return 1;
        }
        return results;
    }

    /// <summary><c>lpeg.P(v)</c>: the pattern for a string, number, boolean, grammar table or function.</summary>
    public static int P(IntPtr L)
    {
        PatternUserData.ToPattern(L, 1);
        lua_settop(L, 1);
        return 1;
    }

    /// <summary><c>lpeg.S(set)</c>: any one byte of the string.</summary>
    public static int S(IntPtr L)
    {
        var set = new CharSet();
        foreach (var c in ModuleArgs.String(L, 1))
        {
            set.Add(c);
        }
        PatternUserData.PushNew(L, Node.OfSet(set));
        return 1;
    }

    /// <summary><c>lpeg.R("az", ...)</c>: any one byte in one of the ranges.</summary>
    public static int R(IntPtr L)
    {
        var set = new CharSet();
        var count = lua_gettop(L);
        for (var i = 1; i <= count; i++)
        {
            var range = ModuleArgs.String(L, i);
            if (range.Length != 2)
            {
                throw ModuleArgs.Error(i, "range must have two characters");
            }
            if (range[0] <= range[1])
            {
                set = set.Union(CharSet.Range(range[0], range[1]));
            }
        }
        PatternUserData.PushNew(L, Node.OfSet(set));
        return 1;
    }

    /// <summary><c>lpeg.V(name)</c>: a call of the grammar rule of that name.</summary>
    public static int V(IntPtr L)
    {
        if (lua_type(L, 1) <= TNil)
        {
            throw ModuleArgs.Error(1, "non-nil value expected");
        }
        var key = PatternUserData.NewKey();
        PatternUserData.PushCombined(L, Node.OpenCall(key, ModuleArgs.Display(L, 1)), [], key, 1);
        return 1;
    }

    /// <summary><c>lpeg.B(p)</c>: matches, consuming nothing, where the input before the position matches p.</summary>
    public static int B(IntPtr L)
    {
        var tree = PatternUserData.ToPattern(L, 1).Tree;
        var length = TreeAnalysis.FixedLength(tree);
        if (length < 0)
        {
            throw ModuleArgs.Error(1, "pattern may not have fixed length");
        }
        if (TreeAnalysis.HasCaptures(tree))
        {
            throw ModuleArgs.Error(1, "pattern have captures");
        }
        if (length > MaxBehind)
        {
            throw ModuleArgs.Error(1, "pattern too long to look behind");
        }
        PatternUserData.PushCombined(L, Node.Behind(tree, length), [1]);
        return 1;
    }

    public static int C(IntPtr L) => Capture(L, CaptureKind.Simple);

    public static int Ct(IntPtr L) => Capture(L, CaptureKind.Table);

    public static int Cs(IntPtr L) => Capture(L, CaptureKind.Substitution);

    private static int Capture(IntPtr L, CaptureKind kind)
    {
        var tree = PatternUserData.ToPattern(L, 1).Tree;
        PatternUserData.PushCombined(L, Node.CaptureOf(kind, tree), [1]);
        return 1;
    }

    /// <summary><c>lpeg.Cc(...)</c>: the given values, consuming nothing.</summary>
    public static int Cc(IntPtr L)
    {
        var count = lua_gettop(L);
        if (count == 0)
        {
            PatternUserData.PushNew(L, Node.TrueNode);
            return 1;
        }
        lua_createtable(L, 0, count);
        var values = lua_gettop(L);
        Node? tree = null;
        var held = 0;
        for (var i = count; i >= 1; i--)
        {
            var key = 0L;
            if (lua_type(L, i) != TNil)
            {
                key = PatternUserData.NewKey();
                lua_pushvalue(L, i);
                lua_rawseti(L, values, key);
                held = PatternUserData.CheckValueCount(held + 1L);
            }
            var constant = Node.CaptureOf(CaptureKind.Const, Node.TrueNode, key);
            tree = tree == null ? constant : Node.Seq(constant, tree);
        }
        PatternUserData.PushNew(L, count == 1 ? tree! : Node.CaptureOf(CaptureKind.Group, tree!), values, held);
        return 1;
    }

    /// <summary><c>lpeg.Cp()</c>: the current position.</summary>
    public static int Cp(IntPtr L)
    {
        PatternUserData.PushNew(L, Node.CaptureOf(CaptureKind.Position, Node.TrueNode));
        return 1;
    }

    /// <summary><c>lpeg.Carg(n)</c>: the n-th extra argument of <c>match</c>.</summary>
    public static int Carg(IntPtr L)
    {
        var n = ModuleArgs.Integer(L, 1);
        if (n <= 0 || n > short.MaxValue)
        {
            throw ModuleArgs.Error(1, "invalid argument index");
        }
        PatternUserData.PushNew(L, Node.CaptureOf(CaptureKind.Arg, Node.TrueNode, n));
        return 1;
    }

    /// <summary><c>lpeg.Cb(name)</c>: the values of the latest group capture of that name.</summary>
    public static int Cb(IntPtr L)
    {
        if (lua_type(L, 1) == TNone)
        {
            throw ModuleArgs.Error(1, "value expected");
        }
        var key = PatternUserData.NewKey();
        PatternUserData.PushCombined(L, Node.CaptureOf(CaptureKind.Backref, Node.TrueNode, key), [], key, 1);
        return 1;
    }

    /// <summary><c>lpeg.Cg(p [, name])</c>: groups the values of p, under a name when one is given.</summary>
    public static int Cg(IntPtr L)
    {
        var tree = PatternUserData.ToPattern(L, 1).Tree;
        if (lua_type(L, 2) <= TNil)
        {
            PatternUserData.PushCombined(L, Node.CaptureOf(CaptureKind.Group, tree), [1]);
            return 1;
        }
        if (lua_type(L, 2) == TNumber && double.IsNaN(lua_tonumberx(L, 2, null)))
        {
            throw ModuleArgs.Error(2, "group name is NaN");
        }
        var key = PatternUserData.NewKey();
        PatternUserData.PushCombined(L, Node.CaptureOf(CaptureKind.Group, tree, key), [1], key, 2);
        return 1;
    }

    /// <summary><c>lpeg.Cf(p, f)</c>: folds the values of p with f.</summary>
    public static int Cf(IntPtr L)
    {
        var tree = PatternUserData.ToPattern(L, 1).Tree;
        ModuleArgs.Function(L, 2);
        var key = PatternUserData.NewKey();
        PatternUserData.PushCombined(L, Node.CaptureOf(CaptureKind.Fold, tree, key), [1], key, 2);
        return 1;
    }

    /// <summary><c>lpeg.Cmt(p, f)</c>: calls f when p matches and lets it decide the match.</summary>
    public static int Cmt(IntPtr L)
    {
        var tree = PatternUserData.ToPattern(L, 1).Tree;
        ModuleArgs.Function(L, 2);
        var key = PatternUserData.NewKey();
        PatternUserData.PushCombined(L, Node.RunTime(tree, key), [1], key, 2);
        return 1;
    }

    /// <summary><c>lpeg.locale([t])</c>: the byte classes of the C locale, as patterns in t (or a new table).</summary>
    public static int Locale(IntPtr L)
    {
        if (lua_type(L, 1) <= TNil)
        {
            lua_settop(L, 0);
            lua_createtable(L, 0, CharClasses.Names.Length);
        }
        else if (lua_type(L, 1) != TTable)
        {
            throw ModuleArgs.TypeError(L, 1, "table");
        }
        lua_settop(L, 1);
        foreach (var name in CharClasses.Names)
        {
            PatternUserData.PushNew(L, Node.OfSet(CharClasses.Of(name)));
            ModuleTable.SetField(L, 1, name);
        }
        return 1;
    }

    /// <summary><c>lpeg.type(v)</c>: "pattern" for a pattern, else nil.</summary>
    public static int Type(IntPtr L)
    {
        if (PatternUserData.Test(L, 1) != null)
        {
            LuaStrings.Push(L, "pattern");
        }
        else
        {
            lua_pushnil(L);
        }
        return 1;
    }

    /// <summary><c>lpeg.setmaxstack(n)</c>: the number of backtrack entries a match may use.</summary>
    public static int SetMaxStack(IntPtr L)
    {
        var limit = ModuleArgs.Integer(L, 1);
        if (limit <= 0 || limit > MaxStackLimit)
        {
            throw ModuleArgs.Error(1, "out of range");
        }
        Matcher.SetStackLimit(L, limit);
        return 0;
    }

    /// <summary><c>lpeg.version()</c>.</summary>
    public static int Version(IntPtr L)
    {
        LuaStrings.Push(L, LpegModule.Version);
        return 1;
    }
}
