using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Lpeg;

/// <summary>
/// The metamethods of patterns. Either operand may be any value <c>lpeg.P</c> accepts. Like LPeg, the operators
/// fold what they can at once: unions and differences of byte classes stay one class, literals in sequence stay
/// one literal, and operands that cannot change the result are dropped.
/// </summary>
internal static class PatternOperators
{
    /// <summary><c>p1 + p2</c>: ordered choice.</summary>
    public static int Choice(IntPtr L)
    {
        var a = PatternUserData.ToPattern(L, 1).Tree;
        var b = PatternUserData.ToPattern(L, 2).Tree;
        if (a.TryGetCharSet(out var setA) && b.TryGetCharSet(out var setB))
        {
            PatternUserData.PushNew(L, Node.OfSet(setA.Union(setB)));
        }
        else if (TreeAnalysis.NoFail(a) || b.Kind == NodeKind.False)
        {
            lua_pushvalue(L, 1);
        }
        else if (a.Kind == NodeKind.False)
        {
            lua_pushvalue(L, 2);
        }
        else
        {
            PatternUserData.PushCombined(L, Node.Choice(a, b), [1, 2]);
        }
        return 1;
    }

    /// <summary><c>p1 * p2</c>: sequence.</summary>
    public static int Sequence(IntPtr L)
    {
        var a = PatternUserData.ToPattern(L, 1).Tree;
        var b = PatternUserData.ToPattern(L, 2).Tree;
        if (a.Kind == NodeKind.False || b.Kind == NodeKind.True)
        {
            lua_pushvalue(L, 1);
        }
        else if (a.Kind == NodeKind.True)
        {
            lua_pushvalue(L, 2);
        }
        else if (IsLiteral(a) && IsLiteral(b))
        {
            PatternUserData.PushNew(L, Node.Literal([.. LiteralBytes(a), .. LiteralBytes(b)]));
        }
        else
        {
            PatternUserData.PushCombined(L, Node.Seq(a, b), [1, 2]);
        }
        return 1;
    }

    private static bool IsLiteral(Node t) => t.Kind is NodeKind.Char or NodeKind.String;

    private static byte[] LiteralBytes(Node t) => t.Kind == NodeKind.Char ? [(byte)t.N] : t.Bytes!;

    /// <summary><c>p1 - p2</c>: p1 where p2 does not match.</summary>
    public static int Difference(IntPtr L)
    {
        var a = PatternUserData.ToPattern(L, 1).Tree;
        var b = PatternUserData.ToPattern(L, 2).Tree;
        if (a.TryGetCharSet(out var setA) && b.TryGetCharSet(out var setB))
        {
            PatternUserData.PushNew(L, Node.OfSet(setA.Except(setB)));
        }
        else
        {
            PatternUserData.PushCombined(L, Node.Seq(Node.Not(b), a), [1, 2]);
        }
        return 1;
    }

    /// <summary><c>-p</c>: succeeds, consuming nothing, where p fails.</summary>
    public static int Not(IntPtr L)
    {
        var a = PatternUserData.ToPattern(L, 1).Tree;
        PatternUserData.PushCombined(L, Node.Not(a), [1]);
        return 1;
    }

    /// <summary><c>#p</c>: succeeds, consuming nothing, where p matches.</summary>
    public static int And(IntPtr L)
    {
        var a = PatternUserData.ToPattern(L, 1).Tree;
        PatternUserData.PushCombined(L, Node.And(a), [1]);
        return 1;
    }

    /// <summary><c>p^n</c>: at least n repetitions for n &gt;= 0, at most -n for n &lt; 0.</summary>
    public static int Repeat(IntPtr L)
    {
        var a = PatternUserData.ToPattern(L, 1).Tree;
        var n = ModuleArgs.Integer(L, 2);
        Node tree;
        if (n >= 0)
        {
            if (TreeAnalysis.Nullable(a))
            {
                throw new NativeModuleException("loop body may accept empty string");
            }
            if (n > Compiler.MaxInstructions)
            {
                throw new NativeModuleException("pattern too complex");
            }
            tree = Node.Rep(a);
            for (var i = 0L; i < n; i++)
            {
                tree = Node.Seq(a, tree);
            }
        }
        else
        {
            tree = Node.AtMost(a, n < -int.MaxValue ? int.MaxValue : (int)-n);
        }
        PatternUserData.PushCombined(L, tree, [1]);
        return 1;
    }

    /// <summary><c>p / x</c>: a capture by function, table, format string or value number.</summary>
    public static int Divide(IntPtr L)
    {
        var a = PatternUserData.ToPattern(L, 1).Tree;
        switch (lua_type(L, 2))
        {
            case TFunction:
                PushCapture(L, CaptureKind.Function, a);
                break;
            case TTable:
                PushCapture(L, CaptureKind.Query, a);
                break;
            case TString:
                PushCapture(L, CaptureKind.String, a);
                break;
            case TNumber:
            {
                var n = ModuleArgs.Integer(L, 2);
                if (n < 0 || n > short.MaxValue)
                {
                    throw ModuleArgs.Error(2, "invalid number");
                }
                PatternUserData.PushCombined(L, Node.CaptureOf(CaptureKind.Number, a, n), [1]);
                break;
            }
            default:
                throw ModuleArgs.Error(2, "invalid replacement value");
        }
        return 1;
    }

    /// <summary>A capture around the pattern at 1 that refers to the value at 2.</summary>
    private static void PushCapture(IntPtr L, CaptureKind kind, Node a)
    {
        var key = PatternUserData.NewKey();
        PatternUserData.PushCombined(L, Node.CaptureOf(kind, a, key), [1], key, 2);
    }

    /// <summary><c>__gc</c>: releases the pattern.</summary>
    public static int Collect(IntPtr L)
    {
        PatternUserData.Release(L, 1);
        return 0;
    }
}
