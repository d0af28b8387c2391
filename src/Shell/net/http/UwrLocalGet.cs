using System.Collections;
using Engine;
using Engine.Networking;

namespace Quince.TinyNet;

/// <summary>
/// One read of a file of the installed package (or any address), run by a routine on the entry component.
/// <see cref="isDone"/> turns true only after a successful result has been delivered; a failure is reported
/// through the callback alone.
/// </summary>
public sealed class UwrLocalGet
{
    private readonly Action<EHttpCode, string>? callback;
    public readonly string url;
    public bool isDone;

    public UwrLocalGet(string address, Action<EHttpCode, string>? callback)
    {
        url = address;
        this.callback = callback;
        var host = Main.Instance;
        if (host == null) throw new InvalidOperationException("UwrLocalGet needs the entry component to run its routine");
        host.StartCoroutine(Send());
    }

    private IEnumerator Send()
    {
        bool failed;
        string? error;
        string text;
        using (var request = WebRequest.Get(url))
        {
            request.timeout = WorldRuleC.Http_Timeout_Time;
            yield return request.SendWebRequest();
            failed = request.isNetworkError || request.isHttpError;
            error = request.error;
            text = request.downloadHandler?.text ?? "";
        }
        if (failed)
        {
            Logger.LogReleaseFormat("UwrGet请求失败：url:{0}, 结果:{1}", url, error);
            callback?.Invoke(EHttpCode.Failure, error ?? "");
            yield break;
        }
        Logger.LogFormat("UwrGet请求成功：url:{0}, 结果:{1}", url, text);
        callback?.Invoke(EHttpCode.Success, text);
        isDone = true;
    }
}
