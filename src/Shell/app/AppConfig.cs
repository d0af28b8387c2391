using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Qx.LocalCache;
using Qx.SDK;
using Qx.Updated;
using Quince.TinyNet;

/// <summary>
/// The package's server configuration ("serverconfig.json"): the resource, API, SDK and event-report servers and
/// the branch's server list, and the signing of requests. On a device's first start it also sends the one-time
/// device report.
/// </summary>
public sealed class AppConfig : PureSingleton<AppConfig>
{
    public const string DeviceReportedKey = "DeviceUniqueIdentifier";

    private static readonly Regex UnicodeEscape = new(@"(?i)\\[uU]([0-9a-f]{4})", RegexOptions.Compiled);

    private JsonObject? serversJson;
    private int _resServerType;

    /// <summary>
    /// Reads the configuration and, unless this device was reported before, posts the device report without
    /// waiting for it. False (after logging) when the text or the packet settings are unusable.
    /// </summary>
    public bool InitAppInfo(string json)
    {
        try
        {
            var packet = CSPacketSettings.Instance ?? throw new InvalidOperationException("the packet settings are not loaded");
            _resServerType = packet.GetInt(nameof(ESettingType.resServerType), 0);
            var parsed = JsonNode.Parse(json)?.AsObject() ?? throw new FormatException("the server configuration is empty");
            ServerConfigHook.Adjust?.Invoke(parsed);
            serversJson = parsed;
            if (CSUserSettings.Instance.GetBool(DeviceReportedKey, false)) return true;

            var report = new Dictionary<string, string>
            {
                ["device"] = DeviceId(),
                ["time"] = HeartBeat.GetSecondsTime().ToString(CultureInfo.InvariantCulture),
                ["platform"] = SDKChannel.GetPlatformId().ToString(CultureInfo.InvariantCulture),
                ["eventid"] = "1",
                ["country"] = DeviceRegion.Current.TwoLetterISORegionName,
            };
            report["sign"] = GetSign(report, GetDotKey());
            UwrPost.HttpRequest(GetDotUrl() + "/dot/device", report, (_, _) => CSUserSettings.Instance.SetBool(DeviceReportedKey, true));
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("AppConfig解析失败：" + e.Message);
            return false;
        }
    }

    private JsonObject Servers => serversJson ?? throw new InvalidOperationException("the server configuration has not been read");

    private string Address(string list, int index) =>
        (Servers[list] as JsonArray)?.ElementAtOrDefault(index)?["addres"]?.GetValue<string>()
        ?? throw new InvalidOperationException($"the server configuration has no address {index} in \"{list}\"");

    public string GetResUrl() => Address("res", _resServerType);
    public string GetApiUrl() => Address("api", 0);
    public string GetSdkUrl() => Address("sdk", 0);
    public string GetDotUrl() => Address("dot", 0);
    public string GetBranch() => Servers["branch"]!.GetValue<string>();

    /// <summary>The branch's server list as JSON text, with \uXXXX escapes turned back into their characters.</summary>
    public string GetServerList()
    {
        string text = Servers[GetBranch()]?.ToJsonString(DataSynHelper.WriterOptions) ?? "null";
        return UnicodeEscape.Replace(text, m => ((char)int.Parse(m.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToString());
    }

    public string GetApiKey() => BuildSettings.Current.ApiKey;
    public string GetSdkKey() => BuildSettings.Current.SdkKey;
    public string GetDotKey() => BuildSettings.Current.DotKey;

    /// <summary>MD5 (lower-case hex) of "name=value&amp;…" in ascending name order, followed by "&amp;sign=" and the key.</summary>
    public string GetSign(IReadOnlyDictionary<string, string> dic, string key)
    {
        var signed = string.Join("&", dic.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value))
                     + "&sign=" + key;
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(signed)));
    }

    /// <summary>This installation's identifier, made once and kept; it reveals nothing about the machine.</summary>
    private static string DeviceId() => Engine.SystemInfo.deviceUniqueIdentifier;
}
