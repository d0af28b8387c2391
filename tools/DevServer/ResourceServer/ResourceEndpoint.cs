using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Net.Http.Headers;

namespace DevServer.ResourceServer;

/// <summary>One request the resource server answered: the path asked for, its Range header, status and body bytes sent.</summary>
public sealed record ResourceRequest(string Path, string? Range, int Status, long BytesSent);

/// <summary>
/// The resource server: GET and HEAD of the files below a server tree (the one the Bundler writes), as any static
/// server with byte ranges serves them. A single byte range is answered with 206 and Content-Range, an unsatisfiable
/// one with 416; Content-Length is always sent; the query ("?time=…") is ignored; empty path segments ("//") are
/// skipped; paths with "." or ".." segments or back-slashes are refused. Faults for tests come from
/// <see cref="Faults"/>.
/// </summary>
public sealed class ResourceEndpoint
{
    private const int ChunkSize = 64 * 1024;
    private const int CutGraceMs = 100;

    private readonly ConcurrentQueue<ResourceRequest> requests = new();
    private int inFlight;

    public ResourceEndpoint(string root, ResourceFaults faults)
    {
        Root = Path.GetFullPath(root);
        Faults = faults;
    }

    /// <summary>The served tree.</summary>
    public string Root { get; }

    public ResourceFaults Faults { get; }

    /// <summary>Every answered request, in the order the answers ended.</summary>
    public IReadOnlyList<ResourceRequest> Requests => requests.ToArray();

    /// <summary>The answered requests for one file ("/"-separated path below the tree).</summary>
    public IReadOnlyList<ResourceRequest> RequestsFor(string relativePath) =>
        requests.Where(r => r.Path == relativePath.Trim('/')).ToArray();

    public void ClearRequests() => requests.Clear();

    /// <summary>
    /// Waits until no answer is under way, so <see cref="Requests"/> holds every request made so far (an answer is
    /// logged when it ends, which can be just after the client has read it); false when that took too long.
    /// </summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref inFlight) > 0)
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    internal void Map(WebApplication app) => app.MapMethods("/{**path}", [HttpMethods.Get, HttpMethods.Head], HandleAsync);

    private async Task HandleAsync(HttpContext context)
    {
        Interlocked.Increment(ref inFlight);
        try { await AnswerAsync(context); }
        finally { Interlocked.Decrement(ref inFlight); }
    }

    private async Task AnswerAsync(HttpContext context)
    {
        var request = context.Request;
        var response = context.Response;
        string? range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        var segments = (request.Path.Value ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        string relative = string.Join('/', segments);
        if (segments.Length == 0 || segments.Any(s => s is "." or ".." || s.Contains('\\')))
        {
            Answer(response, StatusCodes.Status400BadRequest);
            requests.Enqueue(new ResourceRequest(relative, range, response.StatusCode, 0));
            return;
        }
        string file = Path.GetFullPath(Path.Combine(Root, Path.Combine(segments)));
        if (!file.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
        {
            Answer(response, StatusCodes.Status404NotFound);
            requests.Enqueue(new ResourceRequest(relative, range, response.StatusCode, 0));
            return;
        }

        long sent = 0;
        try
        {
            var fault = Faults.Take(relative) ?? new ResourceFault();
            if (fault.DelayMs > 0) await Task.Delay(fault.DelayMs, context.RequestAborted);
            if (fault.Redirect is { } location)
            {
                response.Headers.Location = location;
                Answer(response, StatusCodes.Status302Found);
                return;
            }
            if (fault.Status > 0)
            {
                Answer(response, fault.Status);
                return;
            }
            long fileLength = new FileInfo(file).Length;
            if (!TryPlanRange(fault.IgnoreRange ? null : range, fileLength, out long start, out long length, out bool partial))
            {
                response.Headers.ContentRange = $"bytes */{fileLength}";
                Answer(response, StatusCodes.Status416RangeNotSatisfiable);
                return;
            }
            response.StatusCode = partial ? StatusCodes.Status206PartialContent : StatusCodes.Status200OK;
            if (partial) response.Headers.ContentRange = $"bytes {start}-{start + length - 1}/{fileLength}";
            response.Headers.AcceptRanges = "bytes";
            response.ContentType = "application/octet-stream";
            if (!fault.Endless) response.ContentLength = length;
            if (HttpMethods.IsHead(request.Method)) return;
            sent = await SendAsync(context, file, start, length, fault);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; the log keeps what reached the connection.
        }
        finally
        {
            requests.Enqueue(new ResourceRequest(relative, range, response.StatusCode, sent));
        }
    }

    /// <summary>Streams the planned bytes, playing the fault's cut, wrong bytes and rate; returns the bytes written.</summary>
    private static async Task<long> SendAsync(HttpContext context, string file, long start, long length, ResourceFault fault)
    {
        var aborted = context.RequestAborted;
        long limit = fault.CutAfter > 0 ? Math.Min(length, fault.CutAfter) : length;
        int chunk = fault.BytesPerSecond > 0 ? (int)Math.Clamp(fault.BytesPerSecond / 20, 1, ChunkSize) : ChunkSize;
        var buffer = new byte[chunk];
        var clock = Stopwatch.StartNew();
        long sent = 0;
        await using (var source = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous))
        {
            source.Position = start;
            while (sent < limit)
            {
                int n = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(chunk, limit - sent)), aborted);
                if (n == 0) break;
                if (fault.WrongBytes)
                    for (int i = 0; i < n; i++) buffer[i] = (byte)~buffer[i];
                await context.Response.Body.WriteAsync(buffer.AsMemory(0, n), aborted);
                sent += n;
                if (fault.BytesPerSecond > 0)
                {
                    var due = TimeSpan.FromSeconds((double)sent / fault.BytesPerSecond) - clock.Elapsed;
                    if (due > TimeSpan.Zero) await Task.Delay(due, aborted);
                }
            }
        }
        if (fault.Endless)
        {
            Array.Clear(buffer);
            while (!aborted.IsCancellationRequested)
            {
                await context.Response.Body.WriteAsync(buffer, aborted);
                sent += buffer.Length;
            }
        }
        if (sent < length)
        {
            // Let the client read what was sent before the connection goes, so a resume can start right after it.
            await context.Response.Body.FlushAsync(aborted);
            await Task.Delay(CutGraceMs, aborted);
            context.Abort();
        }
        return sent;
    }

    /// <summary>
    /// The bytes to send for a Range header: the whole file without one (or with several ranges or a unit other
    /// than bytes, which a server may ignore), else the one range clipped to the file; false when it is unsatisfiable.
    /// </summary>
    private static bool TryPlanRange(string? header, long fileLength, out long start, out long length, out bool partial)
    {
        start = 0;
        length = fileLength;
        partial = false;
        if (header is null || !RangeHeaderValue.TryParse(header, out var parsed)
            || !string.Equals(parsed.Unit.Value, "bytes", StringComparison.OrdinalIgnoreCase) || parsed.Ranges.Count != 1)
            return true;
        var r = parsed.Ranges.First();
        if (r.From is { } from)
        {
            if (from >= fileLength) return false;
            long to = Math.Min(r.To ?? fileLength - 1, fileLength - 1);
            start = from;
            length = to - from + 1;
            partial = true;
            return true;
        }
        long suffix = Math.Min(r.To ?? 0, fileLength);
        if (suffix <= 0) return false;
        start = fileLength - suffix;
        length = suffix;
        partial = true;
        return true;
    }

    private static void Answer(HttpResponse response, int status)
    {
        response.StatusCode = status;
        response.ContentLength = 0;
    }
}
