using System.Globalization;
using System.Text;
using Engine;

namespace Quince.TinyNet;

/// <summary>
/// Sends one local file (below the application cache folder) as a multipart form upload on a worker thread, with
/// progress. Every upload ends with exactly one callback on the main thread: <c>Success</c> with the reply text,
/// <c>Failure</c> with the error, or <c>Cancel</c> when <see cref="StopUpload"/> came first. There are no retries.
/// </summary>
public sealed class HttpUpload : IDisposable
{
    public static bool UploadLog = true;
    public const int TIME_OUT = 300000;

    private readonly Action<HttpUpload, float>? uploadProgress;
    private readonly Action<string, string, EHttpCode>? uploadCallback;
    private long _uploadLength;
    private long _totalLength;
    private Attempt? current;

    public HttpUpload(Action<HttpUpload, float>? uploadProgress, Action<string, string, EHttpCode>? uploadCallback)
    {
        this.uploadProgress = uploadProgress;
        this.uploadCallback = uploadCallback;
    }

    /// <summary>File bytes sent so far.</summary>
    public long uploadLength => Interlocked.Read(ref _uploadLength);

    /// <summary>Length of the whole request body: part header, file and trailer.</summary>
    public long totalLength => Interlocked.Read(ref _totalLength);

    /// <summary>Kept for the scripts' own progress bookkeeping.</summary>
    public long lastuploadLength { get; set; }

    /// <summary>One upload: its addresses, its transport and whether its outcome has been given.</summary>
    private sealed class Attempt(string urlPath, string urlFilePath, string filePath, string fileName)
    {
        private int finished;
        public readonly CancellationTokenSource Abort = new();
        public readonly string UrlPath = urlPath;
        public readonly string UrlFilePath = urlFilePath;
        public readonly string FilePath = filePath;
        public readonly string FileName = fileName;

        /// <summary>True for the first caller only: the one outcome of this upload.</summary>
        public bool Finish() => Interlocked.Exchange(ref finished, 1) == 0;

        public bool IsFinished => Volatile.Read(ref finished) == 1;
    }

    /// <summary>Starts uploading <paramref name="mFilePath"/> (relative to the cache folder) to <paramref name="mUrlPath"/>.</summary>
    public void StartUpload(string mUrlPath, string mFilePath, string fileName)
    {
        Close(current);
        Interlocked.Exchange(ref _uploadLength, 0);
        Interlocked.Exchange(ref _totalLength, 0);
        var attempt = new Attempt(mUrlPath, Path.Combine(mUrlPath, fileName), Path.Combine(PathRule.AppCachePath, mFilePath), fileName);
        current = attempt;
        new Thread(() => Run(attempt)) { IsBackground = true, Name = "HttpUpload" }.Start();
    }

    /// <summary>Reports <c>Cancel</c> with the local path, unless the upload already ended, and aborts it.</summary>
    public void StopUpload()
    {
        var attempt = current;
        if (attempt is null || attempt.Finish())
        {
            string path = attempt?.FilePath ?? "";
            MainThreadDispatcher.Enqueue(() => uploadCallback?.Invoke(path, "", EHttpCode.Cancel));
        }
        Close(attempt);
    }

    /// <summary>Aborts the upload in flight without a callback.</summary>
    public void Dispose()
    {
        current?.Finish();
        Close(current);
    }

    private void Run(Attempt attempt)
    {
        string boundary = DateTime.Now.Ticks.ToString("x", CultureInfo.InvariantCulture);
        try
        {
            using var file = new FileStream(attempt.FilePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var content = new MultipartFileContent(file, boundary, attempt.FileName, sent => Progress(attempt, sent));
            if (attempt == current) Interlocked.Exchange(ref _totalLength, content.Length);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(attempt.Abort.Token);
            timeout.CancelAfter(TIME_OUT);
            using var message = new HttpRequestMessage(System.Net.Http.HttpMethod.Post, attempt.UrlPath) { Content = content };
            using var response = ShellHttp.Client.Send(message, HttpCompletionOption.ResponseContentRead, timeout.Token);
            using var reader = new StreamReader(response.Content.ReadAsStream(timeout.Token), Encoding.UTF8);
            string reply = reader.ReadToEnd();
            response.EnsureSuccessStatusCode();
            Report(attempt, reply, EHttpCode.Success);
        }
        catch (Exception e)
        {
            string error = e is OperationCanceledException && !attempt.Abort.IsCancellationRequested ? $"The upload timed out after {TIME_OUT} ms" : e.Message;
            Report(attempt, error, EHttpCode.Failure);
        }
    }

    private void Progress(Attempt attempt, long sent)
    {
        if (attempt.IsFinished || attempt != current) return;
        Interlocked.Exchange(ref _uploadLength, sent);
        float fraction = (float)sent / totalLength;
        MainThreadDispatcher.Enqueue(() => uploadProgress?.Invoke(this, fraction));
    }

    private void Report(Attempt attempt, string text, EHttpCode code)
    {
        if (!attempt.Finish()) return;
        string url = attempt.UrlFilePath;
        if (UploadLog) Logger.LogReleaseFormat("HttpUpload结束：url:{0}, code:{1}, 结果:{2}", url, code, text);
        MainThreadDispatcher.Enqueue(() => uploadCallback?.Invoke(url, text, code));
    }

    private static void Close(Attempt? attempt)
    {
        if (attempt is null) return;
        try { attempt.Abort.Cancel(); }
        catch (ObjectDisposedException)
        {
            // Already closed.
        }
    }
}
