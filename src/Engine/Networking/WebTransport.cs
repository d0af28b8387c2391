/*
 * Turns a request message into a response, over HTTP or from a file. Send picks the route from the
 * address, and both routes pass their body stream to Receive, which feeds the download handler and
 * counts bytes in the shared Progress. Network, file and storage failures, time-outs and aborts
 * come back as a WebResponse, not as exceptions. Once Receive has opened a handler's stream, it
 * also closes it, telling the handler whether the body was complete.
 */
using System.Net;

namespace Engine.Networking;

/// <summary>What a request sends, fixed when it is sent.</summary>
internal sealed record WebRequestMessage(string Url, string Method, IReadOnlyList<(string name, string value)> Headers,
    byte[]? Body, string? ContentType, int TimeoutSeconds);

/// <summary>What came back, produced on a worker thread.</summary>
internal sealed record WebResponse(WebRequest.Result Result, long Code, string Error, Dictionary<string, string> Headers, byte[]? Kept, bool Complete);

/// <summary>
/// Carries out web requests on worker threads: HTTP and HTTPS through one shared client, and file:// addresses (or
/// plain absolute paths, as package files are addressed) by reading the file.
/// </summary>
internal static class WebTransport
{
    /// <summary>
    /// Created on first use and shared so that connections are reused; their limited lifetime makes
    /// later requests connect, and resolve the host, afresh. Redirects are off in the inner handler
    /// because SameHostRedirects must see each redirect reply itself. A compressed body arrives
    /// decoded and without its Content-Length, so its expected size is unknown.
    /// </summary>
    private static readonly Lazy<HttpClient> Client = new(() => new HttpClient(new SameHostRedirects(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = false,
    }))
    {
        // SendHttp sets a limit for each request; the client's own default would also cut short
        // requests that asked for none.
        Timeout = Timeout.InfiniteTimeSpan,
    });

    /// <summary>
    /// A plain absolute path may already parse as a file URI; the second path check catches those
    /// that do not parse. An absolute address with another scheme, such as ftp, falls through to
    /// the malformed URL result.
    /// </summary>
    public static Task<WebResponse> Send(WebRequestMessage m, DownloadHandler? sink, Progress progress, CancellationToken abort)
    {
        if (Uri.TryCreate(m.Url, UriKind.Absolute, out var uri))
        {
            if (uri.Scheme is "http" or "https") return SendHttp(uri, m, sink, progress, abort);
            if (uri.IsFile) return ReadFile(uri.LocalPath, m, sink, progress, abort);
        }
        else if (Path.IsPathFullyQualified(m.Url)) return ReadFile(m.Url, m, sink, progress, abort);
        return Task.FromResult(Failed(WebRequest.Result.ConnectionError, $"Malformed URL: {m.Url}"));
    }

    /// <summary>Transfer counts, written by the worker and read by the main thread.</summary>
    internal sealed class Progress
    {
        /// <summary>
        /// Both threads go through Interlocked, so a 64-bit count is never read half written. An
        /// expected size of -1 means unknown.
        /// </summary>
        private long _received, _expected = -1, _sent;
        public long Received => Interlocked.Read(ref _received);
        public long Expected => Interlocked.Read(ref _expected);
        public long Sent => Interlocked.Read(ref _sent);
        public void SetExpected(long? n) => Interlocked.Exchange(ref _expected, n ?? -1);
        public void AddReceived(long n) => Interlocked.Add(ref _received, n);
        public void SetSent(long n) => Interlocked.Exchange(ref _sent, n);
    }

    /// <summary>
    /// The status is judged only after the body has been stored, so the handler also receives the
    /// body of an error reply.
    /// </summary>
    private static async Task<WebResponse> SendHttp(Uri uri, WebRequestMessage m, DownloadHandler? sink, Progress progress, CancellationToken abort)
    {
        // One token carries both the caller's abort and the time limit. It is also used while the
        // body is read, so the limit covers the whole transfer and not just the wait for headers.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(abort);
        if (m.TimeoutSeconds > 0) timeout.CancelAfter(TimeSpan.FromSeconds(m.TimeoutSeconds));
        try
        {
            using var request = new HttpRequestMessage(new HttpMethod(m.Method), uri);
            if (m.Body is not null)
            {
                request.Content = new ByteArrayContent(m.Body);
                // Sent exactly as given: some servers compare the text.
                if (m.ContentType is not null) request.Content.Headers.TryAddWithoutValidation("Content-Type", m.ContentType);
            }
            foreach (var (name, value) in m.Headers)
            {
                // Headers that belong to a body (Content-Type …) go with the body; a request without one has none to describe.
                if (request.Headers.TryAddWithoutValidation(name, value) || request.Content is null) continue;
                // The request collection refuses headers that describe a body. Removing the old
                // value first lets a Content-Type set by the caller replace the one from the
                // upload handler.
                request.Content.Headers.Remove(name);
                request.Content.Headers.TryAddWithoutValidation(name, value);
            }
            // Returns once the headers are in, so the body is streamed to the handler with
            // progress instead of being buffered whole first.
            using var response = await Client.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            // The sent count jumps from 0 to the full body size when the reply's headers arrive;
            // there are no steps between.
            progress.SetSent(m.Body?.Length ?? 0);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            // HttpClient keeps general and body headers apart; they are merged here, and repeated
            // values are joined, so a and b become "a, b".
            foreach (var h in response.Headers.Concat(response.Content.Headers)) headers[h.Key] = string.Join(", ", h.Value);
            long code = (long)response.StatusCode;
            await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            var (kept, storeError) = await Receive(body, response.Content.Headers.ContentLength, sink, progress, timeout.Token).ConfigureAwait(false);
            // A storage failure outranks the HTTP status in the result, but the status code is
            // still reported.
            if (storeError is not null) return new WebResponse(WebRequest.Result.DataProcessingError, code, storeError, headers, kept, false);
            // A redirect that was not followed (to another host) is a failure too, not an empty success.
            return code >= 300
                ? new WebResponse(WebRequest.Result.ProtocolError, code, $"HTTP/{response.Version.ToString(2)} {code} {response.ReasonPhrase}", headers, kept, true)
                : new WebResponse(WebRequest.Result.Success, code, "", headers, kept, true);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            // An abort and a time-out raise the same exception, so the abort token is checked
            // first; what reaches the next handler is reported as a time-out.
            return Failed(WebRequest.Result.ConnectionError, "Request aborted");
        }
        catch (OperationCanceledException)
        {
            return Failed(WebRequest.Result.ConnectionError, "Request timeout");
        }
        catch (HttpRequestException e)
        {
            return Failed(WebRequest.Result.ConnectionError, e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.SecureConnectionError => $"Unable to complete SSL connection ({e.Message})",
                _ => e.Message,
            });
        }
        catch (IOException e)
        {
            // Covers a connection that breaks while the body is read; failed writes to the
            // handler's stream were already returned by Receive as a storage error.
            return Failed(WebRequest.Result.ConnectionError, e.Message);
        }
    }

    /// <summary>
    /// Gives a file read the shape of an HTTP reply, with status 200 and a Content-Length header.
    /// The message's time limit is not applied here; only an abort cancels the read.
    /// </summary>
    private static async Task<WebResponse> ReadFile(string path, WebRequestMessage m, DownloadHandler? sink, Progress progress, CancellationToken abort)
    {
        if (m.Method != "GET") return Failed(WebRequest.Result.ConnectionError, $"Only GET can read a file, not {m.Method}: {path}");
        try
        {
            // Sharing for reading and writing lets the file be opened while another handle is
            // writing to it.
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 81920, useAsync: true);
            var (kept, storeError) = await Receive(file, file.Length, sink, progress, abort).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = file.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            return storeError is null
                ? new WebResponse(WebRequest.Result.Success, 200, "", headers, kept, true)
                : new WebResponse(WebRequest.Result.DataProcessingError, 200, storeError, headers, kept, false);
        }
        catch (OperationCanceledException)
        {
            return Failed(WebRequest.Result.ConnectionError, "Request aborted");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both exception types derive from IOException, so this handler must stay ahead of the
            // general one to keep its own message.
            return Failed(WebRequest.Result.ConnectionError, $"Cannot read file: {path} (not found)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(WebRequest.Result.ConnectionError, $"Cannot read file: {path} ({e.Message})");
        }
    }

    /// <summary>Copies the body into the handler; a failure to store it is returned as text, a failure to read it is thrown.</summary>
    private static async Task<(byte[]? kept, string? storeError)> Receive(Stream body, long? length, DownloadHandler? sink, Progress progress, CancellationToken token)
    {
        progress.SetExpected(length);
        Stream? target;
        // Without a handler the body is still read to the end and counted, but nothing is kept. If
        // opening fails there is no stream yet, so Close is not called.
        try { target = sink?.Open(length); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, $"Cannot store the download ({e.Message})"); }
        bool complete = false;
        try
        {
            var buffer = new byte[81920];
            int n;
            while ((n = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                if (target is not null)
                {
                    // Write errors are caught here, apart from read errors, so that a full disk is
                    // not reported as a lost connection. The early return passes through the
                    // finally block, which closes the handler as incomplete.
                    try { await target.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, $"Cannot store the download ({e.Message})"); }
                }
                progress.AddReceived(n);
            }
            // Set before Close runs, so that an exception from Close does not make the finally
            // block close the handler a second time.
            complete = true;
            return (target is null ? null : sink!.Close(target, true), null);
        }
        finally
        {
            // Reached after a failed read, a failed write or a cancellation. A file handler
            // deletes its partial file here if removeFileOnAbort is set.
            if (!complete && target is not null) sink!.Close(target, false);
        }
    }

    /// <summary>
    /// Status 0 tells the caller that no answer came, and the handler ends up with no data and not
    /// done.
    /// </summary>
    private static WebResponse Failed(WebRequest.Result result, string error) => new(result, 0, error, new Dictionary<string, string>(), null, false);
}
