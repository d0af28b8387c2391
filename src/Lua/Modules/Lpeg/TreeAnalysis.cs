using System.Runtime.CompilerServices;

namespace LuaRuntime.Modules.Lpeg;

/// <summary>
/// Static properties of pattern trees that decide which patterns are valid and how they compile. A node without
/// calls of grammar rules has its answers from when it was made (<c>fromChildren</c>: its children's answers
/// combined); a rule body with calls is asked through the rules it calls, which ends because left-recursive grammars
/// are refused before any of them runs. Chains of sequences and choices are walked in loops, so only nesting costs
/// stack, and every recursion checks the stack first (<see cref="Guard"/>).
/// </summary>
internal static class TreeAnalysis
{
    /// <summary>The pattern can succeed without consuming input.</summary>
    public static bool Nullable(Node t) => t.HasCalls ? Nullable(t, fromChildren: false) : t.IsNullable;

    /// <summary>The pattern never fails.</summary>
    public static bool NoFail(Node t) => t.HasCalls ? NoFail(t, fromChildren: false) : t.IsNoFail;

    /// <summary>The number of bytes the pattern always consumes, or -1 when that varies.</summary>
    public static int FixedLength(Node t) => t.HasCalls ? FixedLength(t, fromChildren: false) : t.Length;

    /// <summary>The pattern (with the rules it calls) produces captures.</summary>
    public static bool HasCaptures(Node t) => t.HasCalls ? HasCaptures(t, fromChildren: false) : t.HoldsCaptures;

    internal static bool Nullable(Node t, bool fromChildren) => Check(t, noFail: false, fromChildren);

    internal static bool NoFail(Node t, bool fromChildren) => Check(t, noFail: true, fromChildren);

    /// <summary>Throws <see cref="InsufficientExecutionStackException"/> before a recursion could overflow the stack.</summary>
    public static void Guard() => RuntimeHelpers.EnsureSufficientExecutionStack();

    /// <summary>The operands a rule combines: the two children, or all members of a chain.</summary>
    private static IEnumerable<Node> Operands(Node t, bool fromChildren) => fromChildren ? [t.A!, t.B!] : t.ChainItems();

    private static bool Check(Node t, bool noFail, bool fromChildren)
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
            case NodeKind.AtMost:
            case NodeKind.True:
                return true;
            case NodeKind.Not:
            case NodeKind.Behind:
                return !noFail;
            case NodeKind.And:
                return !noFail || Ask(t.A!, noFail);
            case NodeKind.RunTime:
                return !noFail && Ask(t.A!, noFail);
            case NodeKind.Capture:
                return Ask(t.A!, noFail);
            case NodeKind.Call:
                Guard();
                return Ask(t.Target, noFail);
            case NodeKind.Seq:
                foreach (var item in Operands(t, fromChildren))
                {
                    if (!Ask(item, noFail))
                    {
                        return false;
                    }
                }
                return true;
            case NodeKind.Choice:
                foreach (var item in Operands(t, fromChildren))
                {
                    if (Ask(item, noFail))
                    {
                        return true;
                    }
                }
                return false;
            default:
                throw new InvalidOperationException($"unexpected node {t.Kind}");
        }
    }

    private static bool Ask(Node t, bool noFail)
    {
        if (t.HasCalls)
        {
            Guard();
        }
        return noFail ? NoFail(t) : Nullable(t);
    }

    internal static int FixedLength(Node t, bool fromChildren)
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
            case NodeKind.AtMost:
                return FixedLengthOf(t.A!) == 0 ? 0 : -1;
            case NodeKind.Capture:
                return FixedLengthOf(t.A!);
            case NodeKind.Call:
                Guard();
                return t.Grammar!.FixedLength(t.N);
            case NodeKind.Seq:
            {
                long total = 0;
                foreach (var item in Operands(t, fromChildren))
                {
                    var length = FixedLengthOf(item);
                    if (length < 0 || (total += length) > int.MaxValue)
                    {
                        return -1;
                    }
                }
                return (int)total;
            }
            case NodeKind.Choice:
            {
                var common = -2;
                foreach (var item in Operands(t, fromChildren))
                {
                    var length = FixedLengthOf(item);
                    if (length < 0 || (common != -2 && length != common))
                    {
                        return -1;
                    }
                    common = length;
                }
                return common;
            }
            default:
                throw new InvalidOperationException($"unexpected node {t.Kind}");
        }
    }

    private static int FixedLengthOf(Node t)
    {
        if (t.HasCalls)
        {
            Guard();
        }
        return FixedLength(t);
    }

    internal static bool HasCaptures(Node t, bool fromChildren)
    {
        switch (t.Kind)
        {
            case NodeKind.Capture:
            case NodeKind.RunTime:
                return true;
            case NodeKind.Call:
                return t.Grammar!.RuleHasCaptures[t.N];
            case NodeKind.Seq:
            case NodeKind.Choice:
                foreach (var item in Operands(t, fromChildren))
                {
                    if (HasCapturesOf(item))
                    {
                        return true;
                    }
                }
                return false;
            default:
                return t.A != null && HasCapturesOf(t.A);
        }
    }

    private static bool HasCapturesOf(Node t)
    {
        if (t.HasCalls)
        {
            Guard();
        }
        return HasCaptures(t);
    }

    /// <summary>The pattern can fail only by its test of the first byte.</summary>
    public static bool HeadFail(Node t)
    {
        Guard();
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
                {
                    var items = t.ChainItems();
                    for (var i = 1; i < items.Count; i++)
                    {
                        if (!NoFail(items[i]))
                        {
                            return false;
                        }
                    }
                    t = items[0];
                    break;
                }
                case NodeKind.Choice:
                    foreach (var item in t.ChainItems())
                    {
                        if (!HeadFail(item))
                        {
                            return false;
                        }
                    }
                    return true;
                default:
                    return false;
            }
        }
    }

    /// <summary>
    /// Computes the bytes that can start a match of <paramref name="t"/> when <paramref name="follow"/> can follow
    /// it. Returns 0 when the set is exact enough to skip the pattern on a byte outside it (the pattern needs at
    /// least one byte), 1 when the pattern can match the empty string, 2 when a match-time capture makes the set
    /// unreliable.
    /// </summary>
    public static int First(Node t, CharSet follow, out CharSet first)
    {
        Guard();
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
                    first = default;
                    var e = 0;
                    foreach (var item in t.ChainItems())
                    {
                        e |= First(item, follow, out var itemFirst);
                        first = first.Union(itemFirst);
                    }
                    return e;
                }
                case NodeKind.Seq:
                {
                    var items = t.ChainItems();
                    var lead = 0;
                    while (lead < items.Count && Nullable(items[lead]))
                    {
                        lead++;
                    }
                    if (lead == 0)
                    {
                        // The first member consumes input: what follows it cannot start the sequence.
                        t = items[0];
                        follow = CharSet.Full;
                        break;
                    }
                    return FirstOfNullableLead(items, lead, follow, out first);
                }
                case NodeKind.Rep:
                case NodeKind.AtMost:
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
                    // Only whether a match-time capture makes the inner set unreliable matters here.
                    var e = t.A!.MayRunAtMatchTime ? First(t.A, follow, out _) : 0;
                    first = follow;
                    return e | 1;
                }
                default:
                    first = CharSet.Full;
                    return 1;
            }
        }
    }

    /// <summary>
    /// First of a sequence whose first <paramref name="lead"/> members can match the empty string: each of them is
    /// followed by what can start the rest, worked out from the right (the member after them, if any, consumes
    /// input, so nothing after it matters).
    /// </summary>
    private static int FirstOfNullableLead(List<Node> items, int lead, CharSet follow, out CharSet first)
    {
        int e;
        int last;
        if (lead < items.Count)
        {
            e = First(items[lead], CharSet.Full, out first);
            last = lead;
        }
        else
        {
            last = items.Count - 1;
            e = First(items[last], follow, out first);
        }
        for (var i = last - 1; i >= 0; i--)
        {
            var e1 = First(items[i], first, out first);
            e = e1 == 0 ? 0 : ((e1 | e) & 2) != 0 ? 2 : e;
        }
        return e;
    }
}
