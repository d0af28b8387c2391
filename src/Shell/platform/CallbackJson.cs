using System.Globalization;
using System.Text;

namespace Qx.SDK;

/// <summary>
/// Writes the text maps the platform channels hand to the scripts as a JSON object. Only what JSON requires is
/// escaped (the quote, the backslash and control characters), so every other character, CJK and emoji included,
/// reaches the scripts as itself.
/// </summary>
internal static class CallbackJson
{
    public static string Write(IEnumerable<KeyValuePair<string, string>> map)
    {
        var sb = new StringBuilder("{");
        foreach (var (key, value) in map)
        {
            if (sb.Length > 1) sb.Append(',');
            AppendString(sb, key);
            sb.Append(':');
            AppendString(sb, value);
        }
        return sb.Append('}').ToString();
    }

    private static void AppendString(StringBuilder sb, string? text)
    {
        sb.Append('"');
        foreach (char c in text ?? "")
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case < ' ': sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
                default: sb.Append(c); break;
            }
        }
        sb.Append('"');
    }
}
