using System.Text;

namespace Engine.Networking;

/// <summary>
/// One HTTP, HTTPS or file request. Build it (address, method, headers, time-out, what to send and where the answer
/// goes), then <see cref="SendWebRequest"/>: the transfer runs on a worker thread and the returned operation completes
/// on the main thread during a frame of the engine host. Failures never throw: <see cref="result"/>,
/// <see cref="error"/> and <see cref="responseCode"/> say what happened. An address may be http://, https://,
/// file:// or a plain absolute path (package files are addressed that way).
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>How a web request ended.</summary>
    public enum Result
    {
        InProgress = 0,
        Success = 1,
        /// <summary>No answer: the host could not be reached or resolved, the time-out passed, the request was aborted, a file was missing.</summary>
        ConnectionError = 2,
        /// <summary>The server answered with an error status (400 or above).</summary>
        ProtocolError = 3,
        /// <summary>The answer arrived but could not be stored (for example the download file could not be written).</summary>
        DataProcessingError = 4,
    }

    private readonly List<(string name, string value)> _headers = new();
    private readonly WebTransport.Progress _progress = new();
    private CancellationTokenSource? _abort;
    private WebRequestOperation? _operation;
    private Dictionary<string, string>? _responseHeaders;
    private bool _disposed;

    public WebRequest(string url, string method = "GET", DownloadHandler? downloadHandler = null, UploadHandler? uploadHandler = null)
    {
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        this.method = method;
        this.downloadHandler = downloadHandler;
        this.uploadHandler = uploadHandler;
    }

    /// <summary>A GET request that keeps the answer in memory.</summary>
    public static WebRequest Get(string url) => new(url, "GET", new DownloadHandlerBuffer());

    /// <summary>A POST of <paramref name="postData"/> as it is, sent as an URL-encoded form.</summary>
    public static WebRequest Post(string url, string postData) =>
        Post(url, postData, "application/x-www-form-urlencoded");

    /// <summary>A POST of text (UTF-8) with the given content type, for example a JSON body.</summary>
    public static WebRequest Post(string url, string postData, string contentType) =>
        new(url, "POST", new DownloadHandlerBuffer(), new UploadHandlerRaw(Encoding.UTF8.GetBytes(postData ?? "")) { contentType = contentType });

    /// <summary>A POST of form fields, URL-encoded.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> formFields) =>
        Post(url, string.Join("&", formFields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value ?? ""))));

    public string url { get; set; }
    public string method { get; set; }
    public DownloadHandler? downloadHandler { get; set; }
    public UploadHandler? uploadHandler { get; set; }

    /// <summary>Seconds the whole request may take; 0 waits for ever.</summary>
    public int timeout { get; set; }

    public bool isDone { get; private set; }
    public Result result { get; private set; } = WebRequest.Result.InProgress;
    public bool isNetworkError => result == WebRequest.Result.ConnectionError;
    public bool isHttpError => result == WebRequest.Result.ProtocolError;

    /// <summary>The HTTP status (200 for a file read); 0 when no answer came.</summary>
    public long responseCode { get; private set; }

    /// <summary>Why the request failed (for an error status "HTTP/1.1 404 Not Found"); null while it has not failed.</summary>
    public string? error { get; private set; }

    public ulong downloadedBytes => (ulong)Math.Max(0, _progress.Received);
    public ulong uploadedBytes => (ulong)Math.Max(0, _progress.Sent);

    /// <summary>0…1 while the answer arrives (0 until its size is known), 1 when done.</summary>
    public float downloadProgress => isDone ? 1f : _progress.Expected > 0 ? (float)Math.Min(1.0, (double)_progress.Received / _progress.Expected) : 0f;
    public float uploadProgress => isDone || _progress.Sent > 0 ? 1f : 0f;

    public void SetRequestHeader(string name, string value)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A header needs a name");
        _headers.RemoveAll(h => h.name.Equals(name, StringComparison.OrdinalIgnoreCase));
        _headers.Add((name, value ?? ""));
    }

    public string? GetRequestHeader(string name) =>
        _headers.FirstOrDefault(h => h.name.Equals(name, StringComparison.OrdinalIgnoreCase)).value;

    /// <summary>A header of the answer (names ignore case), or null.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders?.GetValueOrDefault(name);

    public Dictionary<string, string>? GetResponseHeaders() => _responseHeaders is null ? null : new(_responseHeaders, StringComparer.OrdinalIgnoreCase);

    /// <summary>Starts the transfer; a routine can wait on the returned operation.</summary>
    public WebRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null) throw new InvalidOperationException("This web request has already been sent");
        _operation = new WebRequestOperation(this);
        _abort = new CancellationTokenSource();
        var message = new WebRequestMessage(url, method.ToUpperInvariant(), _headers.ToArray(), uploadHandler?.data, uploadHandler?.contentType, timeout);
        var sink = downloadHandler;
        var token = _abort.Token;
        _ = new BackgroundWork<WebResponse>(() => WebTransport.Send(message, sink, _progress, token), Finish);
        return _operation;
    }

    /// <summary>Stops a transfer in progress; the request then ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (_abort is null || isDone) return;
        _abort.Cancel();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        downloadHandler?.Dispose();
        uploadHandler?.Dispose();
    }

    /// <summary>Main thread: takes over what the worker received and completes the operation.</summary>
    private void Finish(WebResponse? r)
    {
        r ??= new WebResponse(WebRequest.Result.ConnectionError, 0, "The request failed unexpectedly", new(), null, false);
        result = r.Result;
        responseCode = r.Code;
        error = r.Error.Length > 0 ? r.Error : null;
        _responseHeaders = r.Headers;
        downloadHandler?.Finish(r.Kept, r.Complete);
        isDone = true;
        _abort?.Dispose();
        _operation!.Finish();
    }
}

/// <summary>A web request in flight; done (on the main thread) when the request has ended, successfully or not.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }

    internal void Finish() => Complete();
}
