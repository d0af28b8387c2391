using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Qx.SDK;

namespace Qx.ADS;

/// <summary>
/// The base of an ads channel: the one script callback, and the delivery of every event to it as (type, JSON text)
/// on the main thread in a later frame, in the order the events came.
/// </summary>
public abstract class ADSChannel : GameBehaviour
{
    protected Action<int, string>? _onSDKCallback;

    protected void OnSDKCallback(EADSCallType type) => OnSDKCallback(type, new Dictionary<string, string>());

    protected void OnSDKCallback(EADSCallType type, string errorMsg) =>
        OnSDKCallback(type, new Dictionary<string, string> { ["errorMsg"] = errorMsg });

    /// <summary>A JSON value's members, each as its text.</summary>
    protected void OnSDKCallback(EADSCallType type, JsonNode? jd)
    {
        var map = new Dictionary<string, string>();
        if (jd is JsonObject o)
            foreach (var (key, value) in o)
                map[key] = value is JsonValue v && v.TryGetValue(out string? s) ? s : value?.ToJsonString() ?? "";
        OnSDKCallback(type, map);
    }

    protected void OnSDKCallback(EADSCallType type, IDictionary<string, string> callParam)
    {
        string message = CallbackJson.Write(callParam);
        var callback = _onSDKCallback;
        MainThreadDispatcher.Enqueue(() =>
        {
            try { callback?.Invoke((int)type, message); }
            catch (Exception e) { Debug.LogError("ADS回调LUA 异常, " + e.Message); }
        });
    }

    public static void ADSLog(string str) => Logger.LogReleaseFormat("[C#.ADS] {0}", str);

    public static void ADSLog(string str, params object?[] args) =>
        Logger.LogReleaseFormat("[C#.ADS] {0}, 参数:{1}", str, string.Join(", ", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture))));

    public static void ADSLog(string str, IDictionary<string, string> callParam) =>
        Logger.LogReleaseFormat("[C#.ADS] {0}, 参数:{1}", str, CallbackJson.Write(callParam));
}
