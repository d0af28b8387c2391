namespace LuaRuntime.Modules.Lpeg;

/// <summary>
/// Static properties of pattern trees that decide which patterns are valid and how they compile. Inside a grammar
/// these walk into called rules only through positions where nothing has been consumed yet, which ends because
/// left-recursive grammars are refused before any of them runs.
/// </summary>
internal static class TreeAnalysis
{
    /// <summary>The pattern can succeed without consuming input.</summary>
    public static bool Nullable(Node t) => Check(t, noFail: false);

    /// <summary>The pattern never fails.</summary>
    public static bool NoFail(Node t) => Check(t, noFail: true);

    private static bool Check(Node t, bool noFail)
    {
        while (true)
        {
            switch (t.Kind)
            {
                case NodeKind.Char:
                case NodeKind.String:
                case NodeKind.Set:
                case NodeKind.Any:
                case NodeKind.False:
                case NodeKind.OpenCall:
                    return false;
                case NodeKind.Rep:
                case NodeKind.True:
                    return true;
                case NodeKind.Not:
                case NodeKind.Behind:
                    return !noFail;
                case NodeKind.And:
                    if (!noFail)
                    {
                        return true;
                    }
                    t = t.A!;
                    break;
                case NodeKind.RunTime:
                    if (noFail)
                    {
                        return false;
                    }
                    t = t.A!;
                    break;
                case NodeKind.Seq:
                    if (!Check(t.A!, noFail))
                    {
                        return false;
                    }
                    t = t.B!;
                    break;
                case NodeKind.Choice:
                    if (Check(t.B!, noFail))
                    {
                        return true;
                    }
                    t = t.A!;
                    break;
                case NodeKind.Capture:
                    t = t.A!;
                    break;
                case NodeKind.Call:
                case NodeKind.Grammar:
                    t = t.Target;
                    break;
                default:
                    throw new InvalidOperationException($"unexpected node {t.Kind}");
            }
        }
    }

    /// <summary>The pattern can fail only by its test of the first byte.</summary>
    public static bool HeadFail(Node t)
    {
        while (true)
        {
            switch (t.Kind)
            {
                case NodeKind.Char:
                case NodeKind.Set:
                case NodeKind.False:
                    return true;
                case NodeKind.Any:
                    return t.N == 1;
                case NodeKind.Capture:
                case NodeKind.And:
                    t = t.A!;
                    break;
                case NodeKind.Call:
                case NodeKind.Grammar:
                    t = t.Target;
                    break;
                case NodeKind.Seq:
                    if (!NoFail(t.B!))
                    {
                        return false;
                    }
                    t = t.A!;
                    break;
                case NodeKind.Choice:
                    if (!HeadFail(t.A!))
                    {
                        return false;
                    }
                    t = t.B!;
                    break;
                default:
                    return false;
            }
        }
    }

    /// <summary>The number of bytes the pattern always consumes, or -1 when that varies.</summary>
    public static int FixedLength(Node t)
    {
        switch (t.Kind)
        {
            case NodeKind.Char:
            case NodeKind.Set:
                return 1;
            case NodeKind.Any:
                return t.N;
            case NodeKind.String:
                return t.Bytes!.Length;
            case NodeKind.True:
            case NodeKind.False:
            case NodeKind.Not:
            case NodeKind.And:
            case NodeKind.Behind:
                return 0;
            case NodeKind.Rep:
            case NodeKind.RunTime:
            case NodeKind.OpenCall:
                return -1;
            case NodeKind.Capture:
                return FixedLength(t.A!);
            case NodeKind.Call:
                return t.Grammar!.FixedLength(t.N);
            case NodeKind.Grammar:
                return t.Grammar!.FixedLength(0);
            case NodeKind.Seq:
            {
                var a = FixedLength(t.A!);
                if (a < 0)
                {
                    return -1;
                }
                var b = FixedLength(t.B!);
                return b < 0 ? -1 : a + b;
            }
            case NodeKind.Choice:
            {
                var a = FixedLength(t.A!);
                return a >= 0 && a == FixedLength(t.B!) ? a : -1;
            }
            default:
                throw new InvalidOperationException($"unexpected node {t.Kind}");
        }
    }

    /// <summary>The pattern (with the rules it calls) produces captures.</summary>
    public static bool HasCaptures(Node t) => t.Kind switch
    {
        NodeKind.Capture or NodeKind.RunTime => true,
        NodeKind.Call => t.Grammar!.RuleHasCaptures[t.N],
        NodeKind.Grammar => t.Grammar!.RuleHasCaptures[0],
        _ => (t.A != null && HasCaptures(t.A)) || (t.B != null && HasCaptures(t.B)),
    };

    /// <summary>
    /// Computes the bytes that can start a match of <paramref name="t"/> when <paramref name="follow"/> can follow
    /// it. Returns 0 when the set is exact enough to skip the pattern on a byte outside it (the pattern needs at
    /// least one byte), 1 when the pattern can match the empty string, 2 when a match-time capture makes the set
    /// unreliable.
    /// </summary>
    public static int First(Node t, CharSet follow, out CharSet first)
    {
        while (true)
        {
            switch (t.Kind)
            {
                case NodeKind.Char:
                    first = CharSet.Single((byte)t.N);
                    return 0;
                case NodeKind.String:
                    first = CharSet.Single(t.Bytes![0]);
                    return 0;
                case NodeKind.Set:
                    first = t.Set;
                    return 0;
                case NodeKind.Any:
                    first = CharSet.Full;
                    return 0;
                case NodeKind.False:
                    first = default;
                    return 0;
                case NodeKind.True:
                    first = follow;
                    return 1;
                case NodeKind.Choice:
                {
                    var e1 = First(t.A!, follow, out var first1);
                    var e2 = First(t.B!, follow, out var first2);
                    first = first1.Union(first2);
                    return e1 | e2;
                }
                case NodeKind.Seq:
                {
                    if (!Nullable(t.A!))
                    {
                        t = t.A!;
                        follow = CharSet.Full;
                        break;
                    }
                    var e2 = First(t.B!, follow, out var afterFirst);
                    var e1 = First(t.A!, afterFirst, out first);
                    if (e1 == 0)
                    {
                        return 0;
                    }
                    return ((e1 | e2) & 2) != 0 ? 2 : e2;
                }
                case NodeKind.Rep:
                    First(t.A!, follow, out first);
                    first = first.Union(follow);
                    return 1;
                case NodeKind.Capture:
                    t = t.A!;
                    break;
                case NodeKind.Call:
                case NodeKind.Grammar:
                    t = t.Target;
                    break;
                case NodeKind.RunTime:
                    return First(t.A!, CharSet.Full, out first) != 0 ? 2 : 0;
                case NodeKind.And:
                {
                    var e = First(t.A!, follow, out first);
                    first = first.Intersect(follow);
                    return e;
                }
                case NodeKind.Not when t.A!.TryGetCharSet(out var excluded):
                    first = excluded.Complement();
                    return 1;
                case NodeKind.Not:
                case NodeKind.Behind:
                {
                    var e = First(t.A!, follow, out _);
                    first = follow;
                    return e | 1;
                }
                default:
                    first = CharSet.Full;
                    return 1;
            }
        }
    }
}
