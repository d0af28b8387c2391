using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace TestSupport;

/// <summary>
/// A real HTTP server (Kestrel) in the test process on 127.0.0.1 and a free port. Each path answers through the
/// handler a test gives it (any method), unknown paths answer 404, and every request is recorded as it was seen.
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    public sealed record Seen(string Method, string Path, string Query, string Body, string ContentType);

    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, Func<HttpContext, string, Task>> _routes = new();
    public readonly ConcurrentQueue<Seen> Requests = new();

    public TestHttpServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.Run(async ctx =>
        {
            string body = await new StreamReader(ctx.Request.Body).ReadToEndAsync();
            Requests.Enqueue(new Seen(ctx.Request.Method, ctx.Request.Path, ctx.Request.QueryString.Value ?? "", body, ctx.Request.ContentType ?? ""));
            if (_routes.TryGetValue(ctx.Request.Path, out var handler)) await handler(ctx, body);
            else ctx.Response.StatusCode = 404;
        });
        _app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    /// <summary>"http://127.0.0.1:port", without a trailing "/".</summary>
    public string BaseUrl { get; }

    public string Url(string path) => BaseUrl + path;

    /// <summary>Answers <paramref name="path"/> through <paramref name="handler"/>, which gets the request body as text.</summary>
    public void On(string path, Func<HttpContext, string, Task> handler) => _routes[path] = handler;

    /// <summary>Answers <paramref name="path"/> with a fixed text.</summary>
    public void Reply(string path, string text, int status = 200, string contentType = "text/plain; charset=utf-8") => On(path, async (ctx, _) =>
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        await ctx.Response.WriteAsync(text);
    });

    /// <summary>Answers <paramref name="path"/> with fixed bytes.</summary>
    public void Reply(string path, byte[] data, string contentType = "application/octet-stream") => On(path, async (ctx, _) =>
    {
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength = data.Length;
        await ctx.Response.Body.WriteAsync(data);
    });

    public int RequestsTo(string path) => Requests.Count(r => r.Path == path);

    public void Dispose() => _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
