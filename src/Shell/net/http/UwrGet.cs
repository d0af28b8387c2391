using System.Collections;
using Corvane.Platform.Common.Http;
using Engine;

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
        var request = WebFetch.Get(allUrl, WorldRuleC.Http_Timeout_Time);
        yield return new WaitUntil(() => request.isDone);
        if (!request.isNetworkError && !request.isHttpError)
        {
            Logger.LogReleaseFormat("收到UwrGet返回：url:{0}, 结果:{1}", allUrl, request.text);
            callback?.Invoke(EHttpCode.Success, request.text);
        }
        else if (retryTime > 0)
        {
            Logger.LogReleaseFormat("UwrGet请求错误，Url:{0}, error:{1}, 开始第 {2} 次尝试", allUrl, request.error, initialRetryTime - retryTime + 2);
            retryTime--;
            Start();
        }
        else
        {
            callback?.Invoke(EHttpCode.Failure, request.error ?? "");
        }
    }
}
