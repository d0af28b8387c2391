using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Lpeg;

/// <summary>
/// One entry of the capture list a match builds. An open entry (<see cref="Length"/> -1) is closed by a later
/// <see cref="CaptureKind.Close"/> entry; a full entry covers <see cref="Length"/> bytes from <see cref="Position"/>.
/// </summary>
internal struct Capture
{
    public int Position;
    public int Length;
    public CaptureKind Kind;

    /// <summary>Value-table id of the capture's value, a number argument, or the slot of a match-time value.</summary>
    public long Key;

    public readonly bool IsOpen => Length < 0;

    public readonly bool IsClose => Kind == CaptureKind.Close;

    public readonly bool IsFull => Length >= 0 && Kind != CaptureKind.Close;

    /// <summary>Where the text of a full entry ends, or where a close entry closes.</summary>
    public readonly int End => Position + Length;
}

/// <summary>Where the values of one match call live on the Lua stack.</summary>
internal readonly struct MatchFrame(IntPtr state, int lastArgument, int valueTable, int dynamicValues)
{
    /// <summary>Stack index of the subject string.</summary>
    public const int SubjectIndex = 2;

    /// <summary>Extra arguments of <c>match</c> (for <c>lpeg.Carg</c>) start after pattern, subject and init.</summary>
    public const int FixedArguments = 3;

    public IntPtr State { get; } = state;

    /// <summary>Stack index of the last argument of <c>match</c>.</summary>
    public int LastArgument { get; } = lastArgument;

    /// <summary>Stack index of the pattern's value table (nil when the pattern refers to no Lua values).</summary>
    public int ValueTable { get; } = valueTable;

    /// <summary>Stack index of the table of values returned by match-time captures (nil until one returns values).</summary>
    public int DynamicValues { get; } = dynamicValues;
}

/// <summary>
/// The matching machine: runs compiled pattern code over the bytes of a subject with an explicit backtrack stack,
/// so deep grammars never grow the native stack, and records captures in a reusable list. One instance is kept
/// per thread and reused; a match started from inside a match-time capture gets its own.
/// </summary>
internal sealed unsafe class Matcher
{
    private const string StackLimitKey = "lpeg.maxstack";

    /// <summary>Backtrack entries allowed by default; <c>lpeg.setmaxstack</c> changes it for a Lua state.</summary>
    public const int DefaultStackLimit = 400;

    private const int RetainedCaptures = 1 << 16;

    [ThreadStatic] private static Matcher? s_cached;

    private readonly CaptureEvaluator _evaluator = new();
    private Backtrack[] _stack = new Backtrack[32];
    private Capture[] _captures = new Capture[32];

    /// <summary>How many slots of the match's table of match-time values hold values.</summary>
    private int _dynamicStored;

    private struct Backtrack
    {
        /// <summary>Where to resume; for a call, the return address.</summary>
        public int Pc;

        /// <summary>Subject position to restore, or -1 for a call's return entry.</summary>
        public int Position;

        public int CaptureLevel;
        public int DynamicLevel;
    }

    public static Matcher Rent()
    {
        var matcher = s_cached ?? new Matcher();
        s_cached = null;
        return matcher;
    }

    public static void Return(Matcher matcher)
    {
        if (matcher._captures.Length > RetainedCaptures)
        {
            matcher._captures = new Capture[32];
        }
        s_cached = matcher;
    }

    public static void SetStackLimit(IntPtr L, long limit)
    {
        lua_pushinteger(L, limit);
        ModuleTable.SetField(L, RegistryIndex, StackLimitKey);
    }

    private static int StackLimit(IntPtr L)
    {
        LuaStrings.Push(L, StackLimitKey);
        lua_rawget(L, RegistryIndex);
        int isNumber;
        var limit = lua_tointegerx(L, -1, &isNumber);
        lua_pop(L, 1);
        return isNumber != 0 ? (int)limit : DefaultStackLimit;
    }

    /// <summary>
    /// Matches <paramref name="program"/> against the subject from byte offset <paramref name="init"/> and pushes
    /// the capture values (or the position after the match when there are none) on the Lua stack. Returns the
    /// number of values pushed, or -1 when the pattern did not match (nothing pushed).
    /// </summary>
    public int Match(PatternCode program, byte* subject, int length, int init, in MatchFrame frame)
    {
        var end = Run(program, subject, length, init, frame);
        if (end < 0)
        {
            return -1;
        }
        var count = _evaluator.PushAll(_captures, subject, frame);
        if (count == 0)
        {
            lua_pushinteger(frame.State, end + 1);
            count = 1;
        }
        return count;
    }

    private int Run(PatternCode program, byte* subject, int length, int init, in MatchFrame frame)
    {
        var code = program.Code;
        var sets = program.Sets;
        var stackLimit = StackLimit(frame.State);
        _dynamicStored = 0;
        var stack = _stack;
        var captures = _captures;
        int pc = 0, s = init, top = 0, captop = 0, dynamic = 0;
        while (true)
        {
            ref var inst = ref code[pc];
            switch (inst.Op)
            {
                case OpCode.End:
                    captures = EnsureCaptures(captop + 1);
                    captures[captop] = new Capture { Position = s, Kind = CaptureKind.Close };
                    return s;
                case OpCode.Any:
                    if (length - s >= inst.Arg)
                    {
                        s += inst.Arg;
                        pc++;
                        continue;
                    }
                    break;
                case OpCode.Char:
                    if (s < length && subject[s] == inst.Arg)
                    {
                        s++;
                        pc++;
                        continue;
                    }
                    break;
                case OpCode.String:
                {
                    var literal = program.Strings[inst.Arg];
                    if (length - s >= literal.Length && new ReadOnlySpan<byte>(subject + s, literal.Length).SequenceEqual(literal))
                    {
                        s += literal.Length;
                        pc++;
                        continue;
                    }
                    break;
                }
                case OpCode.Set:
                    if (s < length && InSet(sets, inst.Arg, subject[s]))
                    {
                        s++;
                        pc++;
                        continue;
                    }
                    break;
                case OpCode.TestAny:
                    pc = s < length ? pc + 1 : inst.Target;
                    continue;
                case OpCode.TestChar:
                    pc = s < length && subject[s] == inst.Arg ? pc + 1 : inst.Target;
                    continue;
                case OpCode.TestSet:
                    pc = s < length && InSet(sets, inst.Arg, subject[s]) ? pc + 1 : inst.Target;
                    continue;
                case OpCode.Span:
                    while (s < length && InSet(sets, inst.Arg, subject[s]))
                    {
                        s++;
                    }
                    pc++;
                    continue;
                case OpCode.Behind:
                    if (inst.Arg <= s)
                    {
                        s -= inst.Arg;
                        pc++;
                        continue;
                    }
                    break;
                case OpCode.Return:
                    pc = stack[--top].Pc;
                    continue;
                case OpCode.Choice:
                    stack = Push(top, stackLimit);
                    stack[top++] = new Backtrack { Pc = inst.Target, Position = s, CaptureLevel = captop, DynamicLevel = dynamic };
                    pc++;
                    continue;
                case OpCode.Call:
                    stack = Push(top, stackLimit);
                    stack[top++] = new Backtrack { Pc = pc + 1, Position = -1 };
                    pc = inst.Target;
                    continue;
                case OpCode.Jump:
                    pc = inst.Target;
                    continue;
                case OpCode.Commit:
                    top--;
                    pc = inst.Target;
                    continue;
                case OpCode.PartialCommit:
                {
                    ref var entry = ref stack[top - 1];
                    entry.Position = s;
                    entry.CaptureLevel = captop;
                    entry.DynamicLevel = dynamic;
                    pc = inst.Target;
                    continue;
                }
                case OpCode.BackCommit:
                {
                    ref var entry = ref stack[--top];
                    s = entry.Position;
                    captop = entry.CaptureLevel;
                    dynamic = entry.DynamicLevel;
                    ReleaseDynamic(frame, dynamic);
                    pc = inst.Target;
                    continue;
                }
                case OpCode.FailTwice:
                    top--;
                    break;
                case OpCode.Fail:
                    break;
                case OpCode.FullCapture:
                    captures = EnsureCaptures(captop + 1);
                    captures[captop++] = new Capture { Position = s - inst.Arg, Length = inst.Arg, Kind = inst.Kind, Key = inst.Key };
                    pc++;
                    continue;
                case OpCode.OpenCapture:
                    captures = EnsureCaptures(captop + 1);
                    captures[captop++] = new Capture { Position = s, Length = -1, Kind = inst.Kind, Key = inst.Key };
                    pc++;
                    continue;
                case OpCode.CloseCapture:
                {
                    ref var last = ref captures[captop - 1];
                    if (last.IsOpen)
                    {
                        // Nothing nested: the open entry becomes one full entry.
                        last.Length = s - last.Position;
                    }
                    else
                    {
                        captures = EnsureCaptures(captop + 1);
                        captures[captop++] = new Capture { Position = s, Kind = CaptureKind.Close };
                    }
                    pc++;
                    continue;
                }
                case OpCode.CloseRunTime:
                {
                    var position = CloseMatchTime(ref captop, ref dynamic, subject, s, length, frame);
                    captures = _captures;
                    if (position < 0)
                    {
                        break;
                    }
                    s = position;
                    pc++;
                    continue;
                }
                default:
                    throw new InvalidOperationException($"unexpected instruction {inst.Op}");
            }

            // The current path failed: resume at the newest choice, dropping pending returns.
            do
            {
                if (top == 0)
                {
                    return -1;
                }
                top--;
            }
            while (stack[top].Position < 0);
            ref var resume = ref stack[top];
            s = resume.Position;
            captop = resume.CaptureLevel;
            dynamic = resume.DynamicLevel;
            ReleaseDynamic(frame, dynamic);
            pc = resume.Pc;
        }
    }

    private static bool InSet(ulong[] sets, int offset, byte c) => ((sets[offset + (c >> 6)] >> (c & 63)) & 1) != 0;

    private Backtrack[] Push(int top, int limit)
    {
        if (top < _stack.Length)
        {
            return _stack;
        }
        if (top >= limit)
        {
            throw new NativeModuleException($"backtrack stack overflow (current limit is {limit})");
        }
        Array.Resize(ref _stack, Math.Min(_stack.Length * 2, limit));
        return _stack;
    }

    private Capture[] EnsureCaptures(int count)
    {
        if (count > _captures.Length)
        {
            Array.Resize(ref _captures, Math.Max(count, _captures.Length * 2));
        }
        return _captures;
    }

    /// <summary>
    /// Closes a match-time capture at <paramref name="s"/>: calls its function with the values of the nested
    /// captures and replaces them by the values it returned. Returns the new position, or -1 when the function
    /// made the match fail.
    /// </summary>
    private int CloseMatchTime(ref int captop, ref int dynamic, byte* subject, int s, int length, in MatchFrame frame)
    {
        var L = frame.State;
        var captures = EnsureCaptures(captop + 1);
        captures[captop] = new Capture { Position = s, Kind = CaptureKind.Close };
        var open = CaptureEvaluator.FindOpen(captures, captop);
        for (var i = open + 1; i < captop; i++)
        {
            if (captures[i].Kind == CaptureKind.Runtime)
            {
                // Values of nested match-time captures are consumed by this one.
                dynamic = (int)captures[i].Key - 1;
                break;
            }
        }
        var baseTop = lua_gettop(L);
        var position = _evaluator.CallMatchTime(captures, open, subject, s, length, frame);
        ReleaseDynamic(frame, dynamic);
        if (position < 0)
        {
            return -1;
        }
        var count = lua_gettop(L) - baseTop;
        if (count == 0)
        {
            captop = open;
            return position;
        }
        // LPeg keeps these values on the Lua stack, whose slots it counts in 16 bits: the five it uses itself
        // after match's arguments, the values of earlier match-time captures, and these.
        if (frame.LastArgument + 5L + dynamic + count >= short.MaxValue)
        {
            throw new NativeModuleException("too many results in match-time capture");
        }
        if (lua_type(L, frame.DynamicValues) != TTable)
        {
            lua_createtable(L, count, 0);
            lua_replace(L, frame.DynamicValues);
        }
        for (var i = count; i > 0; i--)
        {
            lua_rawseti(L, frame.DynamicValues, dynamic + i);
        }
        captures = EnsureCaptures(open + count + 2);
        captures[open] = new Capture { Position = captures[open].Position, Length = -1, Kind = CaptureKind.Group };
        for (var i = 1; i <= count; i++)
        {
            captures[open + i] = new Capture { Position = position, Length = 0, Kind = CaptureKind.Runtime, Key = dynamic + i };
        }
        captures[open + count + 1] = new Capture { Position = position, Kind = CaptureKind.Close };
        captop = open + count + 2;
        dynamic += count;
        _dynamicStored = dynamic;
        return position;
    }

    /// <summary>Drops the match-time values above <paramref name="level"/>, which backtracking or an enclosing
    /// match-time capture has done with, so Lua can collect them.</summary>
    private void ReleaseDynamic(in MatchFrame frame, int level)
    {
        for (; _dynamicStored > level; _dynamicStored--)
        {
            lua_pushnil(frame.State);
            lua_rawseti(frame.State, frame.DynamicValues, _dynamicStored);
        }
    }
}
