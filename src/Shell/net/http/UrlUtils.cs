using System.Text.RegularExpressions;

namespace Corvane.Platform.Common.Http;

/// <summary>Recognising web addresses and taking them apart.</summary>
public static class UrlUtils
{
    private const string SchemeAndHost = @"https?://[\w\-_]+(\.[\w\-_]+)+";

    /// <summary>A valid address: scheme, host, and an optional tail ending in a word character or one of @-?^=%&amp;;/~+#.</summary>
    public static readonly Regex RegX = new(SchemeAndHost + @"([\w\-.,?^=%&;:/~+#@]*[\w@\-?^=%&;/~+#])?", RegexOptions.Compiled);

    /// <summary>A normal address: scheme, host, and an optional tail of word characters and -.,/~+#.</summary>
    public static readonly Regex RegU = new(SchemeAndHost + @"([\w\-.,/~+#]*)?", RegexOptions.Compiled);

    /// <summary>A normal address followed by a final "/".</summary>
    public static readonly Regex RegD = new(SchemeAndHost + @"([\w\-.,/~+#]*)?/", RegexOptions.Compiled);

    private static readonly Regex HostPattern = new(SchemeAndHost, RegexOptions.Compiled);
    private static readonly Regex PathPattern = new(@"\G/([\w\-]+/)*", RegexOptions.Compiled);

    public static bool IsValidUrl(string url) => RegX.IsMatch(url);

    public static bool IsNormalUrl(string url) => RegU.IsMatch(url);

    public static bool IsValidDir(string dir) => RegD.IsMatch(dir);

    public static string GetNormalUrl(string url)
    {
        var m = RegU.Match(url);
        return m.Success ? m.Value : "";
    }

    /// <summary>Splits "http://host/a/b/file?q" into "http://host", "/a/b/", "file" and "?q".</summary>
    public static void UrlSplit(string url, out string host, out string path, out string file, out string query)
    {
        host = path = file = query = "";
        if (string.IsNullOrEmpty(url)) return;
        var h = HostPattern.Match(url);
        if (!h.Success) return;
        host = h.Value;
        int at = h.Index + h.Length;
        var p = PathPattern.Match(url, at);
        if (p.Success)
        {
            path = p.Value;
            at += p.Length;
        }
        int q = url.IndexOf('?', at);
        if (q < 0) file = url[at..];
        else
        {
            file = url[at..q];
            query = url[q..];
        }
    }
}
