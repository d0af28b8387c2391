using System.Collections;
using Engine;
using Engine.Networking;

namespace Quince.TinyNet;

/// <summary>
/// Fetches one image by URL in a routine on the entry component and hands the scripts a texture. Network errors,
/// HTTP errors and data that is not a decodable image are retried at once, three times; then the callback gets
/// <c>Failure</c> and no texture.
/// </summary>
public sealed class HttpDownloadTexture
{
    public const int TIME_OUT = 6;

    private readonly string httpPath;
    private readonly Action<string, EHttpCode, Texture2D?>? finishCallback;
    private short retryTime = 3;
    private Coroutine? routine;

    /// <summary>Starts the download at once.</summary>
    public HttpDownloadTexture(string httpPath, Action<string, EHttpCode, Texture2D?>? finishCallback)
    {
        this.httpPath = httpPath;
        this.finishCallback = finishCallback;
        Begin();
    }

    /// <summary>Stops the download; no callback follows.</summary>
    public void StopDownload()
    {
        Debug.Log(string.Format("HttpTexture下载主动中止, Url:{0}", httpPath));
        Main.Instance?.StopCoroutine(routine);
        routine = null;
    }

    private void Begin()
    {
        var host = Main.Instance;
        if (host == null) throw new InvalidOperationException("HttpDownloadTexture needs the entry component to run its routine");
        routine = host.StartCoroutine(Download());
    }

    private IEnumerator Download()
    {
        string? error;
        byte[] data;
        using (var request = WebRequest.Get(httpPath))
        {
            request.timeout = TIME_OUT;
            yield return request.SendWebRequest();
            error = request.error;
            data = request.downloadHandler?.data ?? [];
        }
        Debug.Log(string.Format("HttpTexture请求, Url:{0}", httpPath));
        if (error is not null)
        {
            Failure(error);
            yield break;
        }
        Debug.Log(string.Format("HttpTexture下载成功, Url:{0}", httpPath));
        var texture = new Texture2D(2, 2);
        bool decoded;
        try { decoded = texture.LoadImage(data); }
        catch (Exception e)
        {
            Failure(e.Message);
            yield break;
        }
        if (!decoded)
        {
            Failure("图片数据无法解码");
            yield break;
        }
        finishCallback?.Invoke(httpPath, EHttpCode.Success, texture);
    }

    private void Failure(string error)
    {
        if (retryTime <= 0)
        {
            Logger.LogFormat("HttpTexture下载失败, Url:{0}, error:{1}", httpPath, error);
            finishCallback?.Invoke(httpPath, EHttpCode.Failure, null);
            return;
        }
        Logger.LogFormat("HttpTexture连接错误，Url:{0}, 剩余尝试次数：{1}, error:{2}", httpPath, retryTime, error);
        Begin();
        retryTime--;
    }
}
