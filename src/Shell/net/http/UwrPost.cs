/*
 * Posts a string map as JSON and hands the outcome to a callback. Constructing the object already
 * sends the request: the constructor serialises the arguments and calls Start, which runs Send as
 * a coroutine on the entry component. A failed Send lowers retryTime and calls Start again, so
 * each attempt is a new coroutine begun only after the previous request has ended.
 */
using System.Collections;
using Engine;
using Engine.Networking;

namespace Quince.TinyNet;

/// <summary>
/// A JSON POST run by a routine on the entry component: up to <see cref="PropertiesInfo.retryTime"/> further
/// attempts, each after a pause of <see cref="PropertiesInfo.waitForSeconds"/>, each limited to
/// <see cref="PropertiesInfo.timeout"/> seconds. It calls back once, on the main thread.
/// </summary>
public sealed class UwrPost
{
    /// <summary>
    /// Further attempts still allowed; Send counts it down, and a failure at 0 is reported to the
    /// callback.
    /// </summary>
    private int retryTime;
    private readonly int initialRetryTime;
    private readonly Action<EHttpCode, string>? callback;
    public readonly string url;
    public readonly string allUrl;
    private readonly string jsondata;
    private readonly PropertiesInfo propertiesInfo;

    public UwrPost(string address, IReadOnlyDictionary<string, string>? args, Action<EHttpCode, string>? callback, PropertiesInfo? propertiesInfo = null)
    {
        this.propertiesInfo = propertiesInfo ?? new PropertiesInfo();
        retryTime = initialRetryTime = this.propertiesInfo.retryTime;
        this.callback = callback;
        url = address;
        jsondata = args is null ? "" : Util.ToJson(args);
        // Used here only in log lines; the request goes to url, with jsondata as its body.
        allUrl = url + "?" + jsondata;
        // Comes last because Send reads the fields set above.
        Start(false);
    }

    public static void HttpRequest(string address, IReadOnlyDictionary<string, string>? parameters, Action<EHttpCode, string>? callback,
        PropertiesInfo? propertiesInfo = null) => _ = new UwrPost(address, parameters, callback, propertiesInfo);

    private void Start(bool again)
    {
        var host = Main.Instance;
        if (host == null) throw new InvalidOperationException("UwrPost needs the entry component to run its routine");
        host.StartCoroutine(Send(again));
    }

    private IEnumerator Send(bool again)
    {
        if (again) yield return new WaitForSeconds(propertiesInfo.waitForSeconds);
        Logger.LogFormat("UwrPost请求：url:{0}", allUrl);
        string? error;
        string text;
        // The request is disposed before the callback or a retry runs, so error and text are
        // copied out first.
        using (var request = WebRequest.Post(url, jsondata, "application/json;charset=utf-8"))
        {
            request.timeout = propertiesInfo.timeout;
            yield return request.SendWebRequest();
            error = request.error;
            text = request.downloadHandler?.text ?? "";
        }
        if (string.IsNullOrEmpty(error))
        {
            Logger.LogFormat("收到UwrPost返回：url:{0}, 结果:{1}", allUrl, text);
            callback?.Invoke(EHttpCode.Success, text);
        }
        else if (retryTime > 0)
        {
            // Must precede the decrement: with initialRetryTime 3, the first failure logs attempt
            // 3 - 3 + 2 = 2, the next 3 - 2 + 2 = 3.
            Logger.LogFormat("UwrPost请求失败，Url:{0}, error:{1}, 开始第 {2} 次尝试", url, error, initialRetryTime - retryTime + 2);
            retryTime--;
            Start(true);
        }
        else
        {
            callback?.Invoke(EHttpCode.Failure, error!);
        }
    }
}
