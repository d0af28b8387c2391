namespace LuaRuntime.Modules.Lpeg;

/// <summary>What a capture entry produces when the captures of a match are evaluated.</summary>
internal enum CaptureKind : byte
{
    /// <summary>Closes the innermost open capture (also ends the capture list).</summary>
    Close,
    /// <summary><c>lpeg.Cp()</c>: the current position.</summary>
    Position,
    /// <summary><c>lpeg.Cc(v)</c>: a constant value.</summary>
    Const,
    /// <summary><c>lpeg.Cb(name)</c>: the values of the latest group of that name.</summary>
    Backref,
    /// <summary><c>lpeg.Carg(n)</c>: an extra argument of <c>match</c>.</summary>
    Arg,
    /// <summary><c>lpeg.C(p)</c>: the matched text, then the nested values.</summary>
    Simple,
    /// <summary><c>lpeg.Ct(p)</c>: a table of the nested values and named groups.</summary>
    Table,
    /// <summary><c>p / function</c>: the function's results.</summary>
    Function,
    /// <summary><c>p / table</c>: the table's value at the first nested value.</summary>
    Query,
    /// <summary><c>p / "format"</c>: the format with %0..%9 replaced.</summary>
    String,
    /// <summary><c>p / n</c>: the n-th nested value (none for 0).</summary>
    Number,
    /// <summary><c>lpeg.Cs(p)</c>: the matched text with nested captures substituted.</summary>
    Substitution,
    /// <summary><c>lpeg.Cf(p, f)</c>: the nested values folded with the function.</summary>
    Fold,
    /// <summary>A value returned by a match-time capture function.</summary>
    Runtime,
    /// <summary><c>lpeg.Cg(p [, name])</c>: the nested values, or a named group.</summary>
    Group,
}
