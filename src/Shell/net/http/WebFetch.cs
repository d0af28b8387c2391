using System.Text;

namespace Quince.TinyNet;

/// <summary>
/// One asynchronous GET or POST of the shell's main-thread requests: started at once, polled by a routine through
/// <see cref="isDone"/>, its result read on the main thread. Addresses without a web scheme, and "file://"
/// addresses, read a local file. A time-out of 0 seconds means no time-out.
/// </summary>
internal sealed class WebFetch
{
    private volatile bool _done;

    public bool isDone => _done;
    /// <summary>The error text of a failed request (network, time-out or HTTP status); null on success.</summary>
    public string? error { get; private set; }
    public bool isHttpError { get; private set; }
    public bool isNetworkError { get; private set; }
    /// <summary>The response body as UTF-8 text.</summary>
    public string text { get; private set; } = "";
    /// <summary>The response body's bytes.</summary>
    public byte[] data { get; private set; } = [];

    private WebFetch() { }

    public static WebFetch Get(string url, int timeoutSeconds)
    {
        var f = new WebFetch();
        _ = f.RunAsync(url, null, null, timeoutSeconds);
        return f;
    }

    public static WebFetch Post(string url, byte[] body, string contentType, int timeoutSeconds)
    {
        var f = new WebFetch();
        _ = f.RunAsync(url, body, contentType, timeoutSeconds);
        return f;
    }

    private async Task RunAsync(string url, byte[]? body, string? contentType, int timeoutSeconds)
    {
        using var cts = timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds)) : new CancellationTokenSource();
        try
        {
            if (IsLocal(url))
            {
                data = await File.ReadAllBytesAsync(LocalPath(url), cts.Token);
                using var reader = new StreamReader(new MemoryStream(data), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
                text = await reader.ReadToEndAsync(cts.Token);
            }
            else await SendAsync(url, body, contentType, cts.Token);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            Fail("Request timeout", network: true);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or UriFormatException or InvalidOperationException)
        {
            Fail(e.Message, network: true);
        }
        finally
        {
            _done = true;
        }
    }

    private async Task SendAsync(string url, byte[]? body, string? contentType, CancellationToken token)
    {
        using var request = new HttpRequestMessage(body is null ? HttpMethod.Get : HttpMethod.Post, url);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        using var response = await ShellHttp.Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, token);
        data = await response.Content.ReadAsByteArrayAsync(token);
        text = await response.Content.ReadAsStringAsync(token);
        if (!response.IsSuccessStatusCode)
        {
            Fail($"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}", network: false);
            isHttpError = true;
        }
    }

    private void Fail(string message, bool network)
    {
        error = message;
        isNetworkError = network;
    }

    private static bool IsLocal(string url) =>
        url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ||
        !(url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase));

    private static string LocalPath(string url) =>
        url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? url["file://".Length..] : url;
}
