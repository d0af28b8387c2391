using System.Collections.Concurrent;

namespace DevServer.Endpoints;

/// <summary>
/// The event-report server's device report "/dot/device": a form of text fields, answered "ok". The reports are kept
/// in arrival order for tests and operators; the signature is not checked here, the client's signing has its own tests.
/// </summary>
public sealed class ReportEndpoint
{
    public const string Path = "/dot/device";

    private readonly ConcurrentQueue<IReadOnlyDictionary<string, string>> received = new();

    /// <summary>The fields of every report received, in arrival order.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string>> Received => received.ToArray();

    internal void Map(WebApplication app) => app.MapPost(Path, HandleAsync);

    private async Task<IResult> HandleAsync(HttpRequest request)
    {
        if (!request.HasFormContentType) return Results.BadRequest("form body expected");
        var form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        received.Enqueue(form.ToDictionary(f => f.Key, f => f.Value.ToString(), StringComparer.Ordinal));
        return Results.Text("ok", "text/plain");
    }
}
