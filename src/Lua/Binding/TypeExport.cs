namespace LuaRuntime;

/// <summary>How one type is exported: under which Lua path, and which of its members (by Lua name: method, field or
/// property name, "New" for the constructors).</summary>
public sealed record TypeExport
{
    public static readonly TypeExport All = new();

    /// <summary>Dotted Lua path of the type's table; by default its namespace path and name
    /// (<c>Qx.Updated.UITool</c>, nested types under their outer type, generic arguments joined with '_').</summary>
    public string? LuaPath { get; init; }

    /// <summary>When set, only these members are exported.</summary>
    public IReadOnlyCollection<string>? Only { get; init; }

    /// <summary>Members left out.</summary>
    public IReadOnlyCollection<string> Exclude { get; init; } = [];

    /// <summary>
    /// Static methods whose calls are skipped, before any argument is read, while their predicate holds (a log call
    /// below the threshold costs the script no conversion of its arguments). Every overload of such a method must
    /// return nothing; a skipped call returns nothing too.
    /// </summary>
    public IReadOnlyDictionary<string, Func<bool>> SkipWhen { get; init; } = new Dictionary<string, Func<bool>>();

    public static TypeExport Excluding(params string[] names) => new() { Exclude = names };

    public static TypeExport OnlyThese(params string[] names) => new() { Only = names };

    internal bool Exports(string name) => (Only == null || Only.Contains(name)) && !Exclude.Contains(name);
}
