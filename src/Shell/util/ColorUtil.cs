using System.Globalization;
using Engine;

namespace CS;

/// <summary>Colours from 0…255 components and hexadecimal text, and back.</summary>
public static class ColorUtil
{
    public static Color GetColor(float r, float g, float b, float a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color GetColor(float r, float g, float b) => new(r / 255f, g / 255f, b / 255f, 1f);

    /// <summary>Reads "rrggbb" or "rrggbbaa" (no "#"); alpha is 1 when the fourth pair is missing.</summary>
    public static Color HexStrToColor(string colorstr)
    {
        float Pair(int i) => int.Parse(colorstr.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Color(Pair(0), Pair(1), Pair(2), colorstr.Length >= 8 ? Pair(3) : 1f);
    }

    /// <summary>"#rrggbbaa" in lower-case hexadecimal, each channel ×255 rounded half to even.</summary>
    public static string ToColor16(Color color) =>
        "#" + Channel(color.r) + Channel(color.g) + Channel(color.b) + Channel(color.a);

    private static string Channel(float v) => Mathf.RoundToInt(v * 255f).ToString("x2", CultureInfo.InvariantCulture);

    public static string intToX(int d) => Util.intToX(d);
}
