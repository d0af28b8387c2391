using System.Globalization;
using Engine;
using LuaRuntime;

/// <summary>
/// Turns the Lua tables the scripts hand over into typed arrays and string-keyed dictionaries at the boundary, so the
/// rest of the shell never touches Lua tables. A value that does not fit the asked type raises
/// <see cref="InvalidCastException"/>, which fails the script call that handed the table over.
/// </summary>
public static class LuaTypeUtil
{
    /// <summary>The table's array part (indexes 1, 2, … up to its length) as T: strings get the values' text form,
    /// integers the decimal integer that text stands for (0 when it is none; an integral float counts as its integer),
    /// vectors must be vectors, and any other T takes each value as a T argument would.</summary>
    public static T[] ToArray<T>(LuaTable luatable)
    {
        var result = new T[luatable.Length];
        for (int i = 0; i < result.Length; i++) result[i] = Element<T>(luatable, i + 1);
        return result;
    }

    /// <summary>The table's entries in Lua's traversal order, keyed by the keys' text form, each value taken as a T
    /// argument would be. Two keys with the same text form fail. The table handle is released afterwards: the
    /// caller must not use it again.</summary>
    public static Dictionary<string, T> ToDictionary<T>(LuaTable? parameters)
    {
        var result = new Dictionary<string, T>();
        if (parameters is null) return result;
        try
        {
            foreach (var (key, _) in parameters.Pairs()) result.Add(LuaValueText.Of(key)!, Convert<T>(parameters, key));
            return result;
        }
        finally
        {
            parameters.Dispose();
        }
    }

    private static T Element<T>(LuaTable table, int index)
    {
        if (typeof(T) == typeof(string)) return (T)(object?)LuaValueText.Of(table[index])!;
        if (typeof(T) == typeof(int)) return (T)(object)ToInt(table[index]);
        if (typeof(T) == typeof(Vector3))
        {
            return table[index] is Vector3 v
                ? (T)(object)new Vector3(v.x, v.y, v.z)
                : throw new InvalidCastException($"entry {index} of the table is not a Vector3");
        }
        return Convert<T>(table, index);
    }

    /// <summary>The decimal integer a value's text form stands for, 0 when it is none.</summary>
    private static int ToInt(object? value) => value switch
    {
        long l => l is >= int.MinValue and <= int.MaxValue ? (int)l : 0,
        double d => d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : 0,
        string s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0,
        _ => 0,
    };

    private static T Convert<T>(LuaTable table, object key)
    {
        try
        {
            return table.Get<T>(key);
        }
        catch (LuaArgumentException e)
        {
            throw new InvalidCastException($"entry {LuaValueText.Of(key)} of the table is not a {typeof(T).Name}: {e.Message}", e);
        }
    }
}
