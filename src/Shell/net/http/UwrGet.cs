/*
 * Fetches text by GET as soon as the object is constructed. The constructor fixes the retry budget
 * and the address, then Start launches Send as a coroutine; a failed Send with budget left calls
 * Start again, so each attempt gets its own request. The callback runs only on success or once the
 * budget is spent.
 */
using System.Collections;
using Corvane.Platform.Common.Http;
using Engine;
using Engine.Networking;

namespace Quince.TinyNet;

/// <summary>
/// A GET with the fields in the query string, run by a routine on the entry component; a failure is retried at
/// once, <c>WorldRuleC.Http_Timeout_Retry</c> times. It calls back once, on the main thread.
/// </summary>
public sealed class UwrGet
{
    private int retryTime;
    private readonly int initialRetryTime;
    private readonly Action<EHttpCode, string>? callback;
    public readonly string allUrl;

    public UwrGet(string address, IReadOnlyDictionary<string, string>? args, Action<EHttpCode, string>? callback)
    {
        retryTime = initialRetryTime = WorldRuleC.Http_Timeout_Retry;
        this.callback = callback;
        allUrl = address + "?" + (args is null ? "" : HttpUtil.ToQuery(args));
        Start();
    }

    private void Start()
    {
        var host = Main.Instance;
        if (host == null) throw new InvalidOperationException("UwrGet needs the entry component to run its routine");
        host.StartCoroutine(Send());
    }

    private IEnumerator Send()
    {
        bool failed;
        string? error;
        string text;
        using (var request = WebRequest.Get(allUrl))
        {
            // Read anew for each attempt, unlike the retry count.
            request.timeout = WorldRuleC.Http_Timeout_Time;
            yield return request.SendWebRequest();
            failed = request.isNetworkError || request.isHttpError;
            error = request.error;
            // Results are copied to locals because the request is disposed before they are used.
            text = request.downloadHandler?.text ?? "";
        }
        if (!failed)
        {
            Logger.LogReleaseFormat("收到UwrGet返回：url:{0}, 结果:{1}", allUrl, text);
            callback?.Invoke(EHttpCode.Success, text);
        }
        else if (retryTime > 0)
        {
            // With 3 retries, the first failure logs attempt 3 - 3 + 2 = 2; this relies on
            // decrementing afterwards.
            Logger.LogReleaseFormat("UwrGet请求错误，Url:{0}, error:{1}, 开始第 {2} 次尝试", allUrl, error, initialRetryTime - retryTime + 2);
            retryTime--;
            Start();
        }
        else
        {
            callback?.Invoke(EHttpCode.Failure, error ?? "");
        }
    }
}
