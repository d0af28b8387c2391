namespace LuaRuntime.Modules.Lpeg;

internal enum OpCode : byte
{
    /// <summary>Consume <see cref="Instruction.Arg"/> bytes, whatever they are.</summary>
    Any,
    /// <summary>Consume the byte <see cref="Instruction.Arg"/>.</summary>
    Char,
    /// <summary>Consume the literal <see cref="PatternCode.Strings"/>[Arg].</summary>
    String,
    /// <summary>Consume one byte of the class at <see cref="PatternCode.Sets"/>[Arg..Arg+3].</summary>
    Set,
    /// <summary>Go to <see cref="Instruction.Target"/> unless a byte follows (nothing is consumed).</summary>
    TestAny,
    /// <summary>Go to Target unless the byte Arg follows.</summary>
    TestChar,
    /// <summary>Go to Target unless a byte of the class Arg follows.</summary>
    TestSet,
    /// <summary>Consume all following bytes of the class Arg.</summary>
    Span,
    /// <summary>Step Arg bytes back (fail when the subject has fewer before the position).</summary>
    Behind,
    Return,
    End,
    /// <summary>Push a backtrack entry that resumes at Target.</summary>
    Choice,
    Jump,
    /// <summary>Call the code at Target.</summary>
    Call,
    /// <summary>A call of rule Arg of the grammar being compiled, not yet linked.</summary>
    OpenCall,
    /// <summary>Drop the top backtrack entry and go to Target.</summary>
    Commit,
    /// <summary>Move the top backtrack entry to the current state and go to Target.</summary>
    PartialCommit,
    /// <summary>Restore the state of the top backtrack entry, drop it and go to Target.</summary>
    BackCommit,
    /// <summary>Drop the top backtrack entry and fail.</summary>
    FailTwice,
    Fail,
    /// <summary>Add a closed capture of the Arg bytes just matched.</summary>
    FullCapture,
    OpenCapture,
    CloseCapture,
    /// <summary>Close a match-time capture: call its function and act on the result.</summary>
    CloseRunTime,
}

internal struct Instruction
{
    public OpCode Op;
    public CaptureKind Kind;
    public int Arg;
    public int Target;
    public long Key;
}

/// <summary>A pattern compiled for the matching machine.</summary>
internal sealed class PatternCode(Instruction[] code, ulong[] sets, byte[][] strings)
{
    public Instruction[] Code { get; } = code;

    /// <summary>Byte classes, four words each, addressed by an instruction's Arg.</summary>
    public ulong[] Sets { get; } = sets;

    public byte[][] Strings { get; } = strings;
}
