/*
 * Builds the byte set of a named class by testing each code from 0 to 127 against a condition
 * chosen by the name, so bytes 128 to 255 stay out of the result.
 */
namespace LuaRuntime.Modules.Lpeg;

/// <summary>The byte classes of the C locale that <c>lpeg.locale</c> offers (only ASCII bytes belong to them).</summary>
internal static class CharClasses
{
    /// <summary>
    /// Spellings must match the arms of Contains exactly, case included.
    /// </summary>
    public static readonly string[] Names =
        ["alnum", "alpha", "cntrl", "digit", "graph", "lower", "print", "punct", "space", "upper", "xdigit"];

    public static CharSet Of(string name)
    {
        var set = new CharSet();
        for (var c = 0; c < 128; c++)
        {
            if (Contains(name, (char)c))
            {
                set.Add((byte)c);
            }
        }
        return set;
    }

    /// <summary>
    /// An unknown name matches no character, so Of returns an empty set instead of failing.
    /// </summary>
    private static bool Contains(string name, char c) => name switch
    {
        "alnum" => char.IsAsciiLetterOrDigit(c),
        "alpha" => char.IsAsciiLetter(c),
        "cntrl" => c < 32 || c == 127,
        "digit" => char.IsAsciiDigit(c),
        "graph" => c > 32 && c < 127,
        "lower" => char.IsAsciiLetterLower(c),
        "print" => c >= 32 && c < 127,
        "punct" => c > 32 && c < 127 && !char.IsAsciiLetterOrDigit(c),
        "space" => c == ' ' || (c >= '\t' && c <= '\r'),
        "upper" => char.IsAsciiLetterUpper(c),
        "xdigit" => char.IsAsciiHexDigit(c),
        _ => false,
    };
}
