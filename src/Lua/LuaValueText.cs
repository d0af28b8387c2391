using System.Globalization;

namespace LuaRuntime;

/// <summary>
/// The text form of a value read from Lua, as Lua's <c>tostring</c> writes it: integers in decimal, floats with 14
/// significant digits and a ".0" when they look integral ("3.0", "1e+15", "inf", "-nan"), booleans as "true" and
/// "false", strings unchanged and other objects by their own text.
/// </summary>
public static class LuaValueText
{
    public static string? Of(object? value) => value switch
    {
        null => null,
        string s => s,
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => OfFloat(d),
        bool b => b ? "true" : "false",
        _ => value.ToString(),
    };

    /// <summary>Lua's "%.14g", with ".0" appended when the result has only digits and a sign.</summary>
    public static string OfFloat(double d)
    {
        if (double.IsNaN(d)) return double.IsNegative(d) ? "-nan" : "nan";
        if (double.IsInfinity(d)) return d > 0 ? "inf" : "-inf";
        string text = d.ToString("G14", CultureInfo.InvariantCulture).Replace('E', 'e');
        return text.AsSpan().ContainsAnyExcept("-0123456789") ? text : text + ".0";
    }
}
