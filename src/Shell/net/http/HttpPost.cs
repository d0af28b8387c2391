using System.Net.Http.Headers;
using System.Text;
using Corvane.Platform.Common.Http;

namespace Quince.TinyNet;

/// <summary>
/// A form POST on a worker thread. It makes one attempt (the retry count starts at 0), limited to
/// <see cref="TIME_OUT"/> ms, and calls back on that worker thread: a caller that touches engine objects must move
/// the work to the main thread itself.
/// </summary>
public sealed class HttpPost : IDisposable
{
    public static bool HttpPostLog = true;
    public const int TIME_OUT = 6000;

    private readonly Action<EHttpCode, string>? endCallback;
    private readonly string url;
    private readonly byte[] argsBuffer;
    private readonly string _args;
    private int retryTime;
    private volatile bool disposed;
    private CancellationTokenSource? request;
    private HttpResponseMessage? response;

    /// <summary>Starts the request; <paramref name="args"/> may be absent or empty (no body then).</summary>
    public HttpPost(string url, IReadOnlyDictionary<string, string>? args, Action<EHttpCode, string>? callback)
    {
        this.url = url;
        endCallback = callback;
        _args = args is null ? "" : HttpUtil.ToQuery(args);
        argsBuffer = Encoding.UTF8.GetBytes(_args);
        StartAttempt();
    }

    private void StartAttempt() => new Thread(Attempt) { IsBackground = true, Name = "HttpPost" }.Start();

    private void Attempt()
    {
        CloseTransport();
        EHttpCode code;
        string content;
        var cts = new CancellationTokenSource(TIME_OUT);
        request = cts;
        try
        {
            using var message = new HttpRequestMessage(System.Net.Http.HttpMethod.Post, url);
            message.Headers.ExpectContinue = false;
            message.Content = new ByteArrayContent(argsBuffer);
            message.Content.Headers.ContentType = new MediaTypeHeaderValue(HttpContentType.WWW_FORM_URLENCODED);
            response = ShellHttp.Client.Send(message, HttpCompletionOption.ResponseContentRead, cts.Token);
            response.EnsureSuccessStatusCode();
            using var reader = new StreamReader(response.Content.ReadAsStream(cts.Token), Encoding.UTF8);
            content = reader.ReadToEnd();
            code = EHttpCode.Success;
        }
        catch (Exception e)
        {
            content = e is OperationCanceledException && cts.IsCancellationRequested && !disposed
                ? $"The request timed out after {TIME_OUT} ms"
                : e.Message;
            code = EHttpCode.Failure;
        }
        finally
        {
            CloseTransport();
        }
        Finish(code, content);
    }

    private void Finish(EHttpCode code, string content)
    {
        if (code == EHttpCode.Success)
        {
            if (HttpPostLog) Logger.LogReleaseFormat("Http请求成功：url:{0}, 结果:{1}", url, content);
            endCallback?.Invoke(code, content);
            return;
        }
        if (HttpPostLog) Logger.LogReleaseFormat("Http请求错误，剩余尝试次数：{0}, url:{1}, error:{2}", retryTime, url + "?" + _args, content);
        if (retryTime > 0 && !disposed)
        {
            retryTime--;
            StartAttempt();
            return;
        }
        endCallback?.Invoke(EHttpCode.Failure, content);
    }

    private void CloseTransport()
    {
        response?.Dispose();
        response = null;
        var r = request;
        request = null;
        r?.Dispose();
    }

    /// <summary>Aborts the request in flight and closes its response.</summary>
    public void Dispose()
    {
        disposed = true;
        try { request?.Cancel(); }
        catch (ObjectDisposedException) { }
        response?.Dispose();
    }
}
