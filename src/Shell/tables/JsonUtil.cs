using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

/// <summary>Tolerant lookups in parsed JSON objects.</summary>
public static class JsonUtil
{
    /// <summary>Whether every key is a member; false for no keys.</summary>
    public static bool IsDataContainkeys(JsonObject data, params string[]? keys)
    {
        if (keys is null || keys.Length == 0) return false;
        return keys.All(data.ContainsKey);
    }

    /// <summary>The same test; <paramref name="ret"/> lists the missing keys, each but the list's last followed by ", ".</summary>
    public static bool IsDataContainkeys(JsonObject data, out string ret, params string[]? keys)
    {
        ret = "";
        if (keys is null || keys.Length == 0) return false;
        var missing = new StringBuilder();
        for (int i = 0; i < keys.Length; i++)
        {
            if (data.ContainsKey(keys[i])) continue;
            missing.Append(keys[i]);
            if (i != keys.Length - 1) missing.Append(", ");
        }
        ret = missing.ToString();
        return missing.Length == 0;
    }

    public static string TryGetValue(JsonObject data, string key, string defaultValue) =>
        data.TryGetPropertyValue(key, out var v) && v is not null ? JsonText.Of(v) : defaultValue;

    public static float TryGetValue(JsonObject data, string key, float defaultValue) =>
        data.TryGetPropertyValue(key, out var v) && v is not null
            ? float.Parse(JsonText.Of(v), NumberStyles.Float, CultureInfo.InvariantCulture)
            : defaultValue;

    public static int TryGetValue(JsonObject data, string key, int defaultValue) =>
        data.TryGetPropertyValue(key, out var v) && v is not null
            ? int.Parse(JsonText.Of(v), NumberStyles.Integer, CultureInfo.InvariantCulture)
            : defaultValue;
}
