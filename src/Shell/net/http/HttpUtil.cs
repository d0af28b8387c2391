using System.Text;

namespace Corvane.Platform.Common.Http;

/// <summary>Query strings and form bodies built from a field map.</summary>
public static class HttpUtil
{
    /// <summary><paramref name="url"/> with the fields as a query string; unchanged when there are none.</summary>
    public static string GetUrl(string url, IReadOnlyDictionary<string, string>? args) =>
        args is null || args.Count == 0 ? url : url + "?" + ToQuery(args);

    /// <summary>
    /// "k=v&amp;…" in the map's order, keys and values percent-encoded, so a value holding "&amp;" or "=" cannot add
    /// or change fields. An empty map gives the empty text.
    /// </summary>
    public static string ToQuery(IEnumerable<KeyValuePair<string, string>> args)
    {
        var sb = new StringBuilder();
        foreach (var (key, value) in args)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(value ?? ""));
        }
        return sb.ToString();
    }
}
