using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace CS;

/// <summary>Text measures and formatting shared by the shell and the scripts.</summary>
public static class StringUtil
{
    private static readonly Regex ChinesePattern = new("[\u4e00-\u9fa5]", RegexOptions.Compiled);

    private const string SpecificChars =
        " []^-_*×―()$%~!/@#…&￥—+=<>《》|！?？:：•`·、。，；,.;\"‘’“”";

    public static bool Contains(string? str, string value) => str is not null && str.Contains(value, StringComparison.Ordinal);

    /// <summary>Display length: ASCII units count 1, every other UTF-16 unit counts 2.</summary>
    public static int Length(string? str)
    {
        if (string.IsNullOrEmpty(str)) return 0;
        int len = 0;
        foreach (char c in str) len += c < 128 ? 1 : 2;
        return len;
    }

    /// <summary>Drops characters from the end until the display length fits <paramref name="limitLen"/>.</summary>
    public static string InputRevise(string str, int limitLen)
    {
        while (str.Length > 0 && Length(str) > limitLen) str = str[..^1];
        return str;
    }

    public static string Replace(string str, string oldValue, string newValue) => str.Replace(oldValue, newValue, StringComparison.Ordinal);

    public static bool HasChinese(string? str) => str is not null && ChinesePattern.IsMatch(str);

    public static bool isEmpty(string? value) => string.IsNullOrEmpty(value);

    public static string numberToThousands(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>Parses text such as "-1,234" or "1,234.00" back to a number; empty text is 0.</summary>
    public static int thousandthToNumber(string? value)
    {
        if (string.IsNullOrEmpty(value)) return 0;
        const NumberStyles styles = NumberStyles.AllowThousands | NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;
        return int.Parse(value, styles, CultureInfo.InvariantCulture);
    }

    public static string RemoveAllSpaces(string? str) => string.IsNullOrEmpty(str) ? str ?? "" : str.Replace(" ", "", StringComparison.Ordinal);

    /// <summary>Replaces every "{i}" by the text of argument i; placeholders beyond the arguments stay as they are.</summary>
    public static string ToFormat(string str, params object?[]? args)
    {
        if (string.IsNullOrEmpty(str) || args is null || args.Length == 0) return str;
        var sb = new StringBuilder(str);
        for (int i = 0; i < args.Length; i++)
            sb.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", ArgText(args[i]));
        return sb.ToString();
    }

    private static string ArgText(object? arg) => arg switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => arg.ToString() ?? "",
    };

    public static string GetFileName(string path) => FileHelper.GetFileName(path);

    public static string GetFolderName(string path) => FileHelper.GetFolderName(path);

    /// <summary>Removes spaces, brackets and the common ASCII and CJK punctuation marks.</summary>
    public static string RemoverSpecificChar(string word)
    {
        var sb = new StringBuilder(word.Length);
        foreach (char c in word)
            if (!SpecificChars.Contains(c)) sb.Append(c);
        return sb.ToString();
    }
}
