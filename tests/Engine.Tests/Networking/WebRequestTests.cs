using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Networking;
using WebRequest = Engine.Networking.WebRequest;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Networking;

/// <summary>A Kestrel server on 127.0.0.1 with a few endpoints, shared by the tests of the class.</summary>
public sealed class TestWebServer : IAsyncLifetime
{
    private WebApplication? _app;
    public string Base { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel().UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/text", (HttpContext c) =>
        {
            c.Response.Headers["X-Test"] = "yes";
            return "héllo";
        });
        app.MapPost("/echo", async (HttpContext c) =>
        {
            using var reader = new StreamReader(c.Request.Body);
            string body = await reader.ReadToEndAsync();
            c.Response.Headers["X-Content-Type"] = c.Request.ContentType ?? "";
            c.Response.Headers["X-Custom"] = c.Request.Headers["X-Custom"].ToString();
            return body;
        });
        app.MapGet("/missing", (HttpContext c) => Results.Text("nope", statusCode: 404));
        app.MapGet("/moved", () => Results.Redirect("/text"));
        app.MapPost("/moved-post", () => Results.Redirect("/echo", permanent: false, preserveMethod: true));
        app.MapGet("/away", (HttpContext c) => Results.Redirect($"http://localhost:{c.Request.Host.Port}/text"));
        app.MapGet("/slow", async (HttpContext c) =>
        {
            await Task.Delay(10_000, c.RequestAborted);
            return "late";
        });
        app.MapGet("/stall", async (HttpContext c) =>
        {
            await c.Response.Body.WriteAsync(new byte[1000], c.RequestAborted);
            await c.Response.Body.FlushAsync(c.RequestAborted);
            await Task.Delay(10_000, c.RequestAborted);
        });
        app.MapGet("/big", () => Results.Bytes(Enumerable.Range(0, 1 << 20).Select(i => (byte)i).ToArray()));
        await app.StartAsync();
        Base = app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()!.Addresses.First() : throw new InvalidOperationException("no server");
        _app = app;
    }

    public async Task DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
    }
}

public class WebRequestTests : HostFixture, IClassFixture<TestWebServer>
{
    private readonly TestWebServer _server;
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("web");

    public WebRequestTests(TestWebServer server) => _server = server;

    /// <summary>Steps frames until the request is done; completion is only ever seen inside a frame.</summary>
    private WebRequest Run(WebRequest request)
    {
        var op = request.SendWebRequest();
        bool inFrame = false, completedInFrame = false;
        op.completed += _ => completedInFrame = inFrame && MainThreadDispatcher.IsMainThread;
        Assert.False(op.isDone);
        for (int i = 0; i < 2000 && !op.isDone; i++)
        {
            Thread.Sleep(5);
            inFrame = true;
            Frames(1);
            inFrame = false;
        }
        Assert.True(op.isDone && request.isDone, "the request did not finish");
        Assert.True(completedInFrame);
        Assert.Same(request, op.webRequest);
        return request;
    }

    [Fact]
    public void Get_keeps_the_answer_in_memory_with_status_and_headers()
    {
        using var r = Run(WebRequest.Get(_server.Base + "/text"));
        Assert.Equal((WebRequest.Result.Success, 200L, (string?)null), (r.result, r.responseCode, r.error));
        Assert.False(r.isNetworkError || r.isHttpError);
        Assert.Equal("héllo", r.downloadHandler!.text);
        Assert.Equal("yes", r.GetResponseHeader("x-test"));
        Assert.StartsWith("text/plain", r.GetResponseHeaders()!["Content-Type"]);
        Assert.Equal(1f, r.downloadProgress);
    }

    [Fact]
    public void Post_sends_raw_data_form_fields_and_headers()
    {
        var json = WebRequest.Post(_server.Base + "/echo", """{"a":1}""", "application/json;charset=utf-8");
        json.SetRequestHeader("X-Custom", "42");
        json.timeout = 5;
        using (var r = Run(json))
        {
            Assert.Equal("""{"a":1}""", r.downloadHandler!.text);
            Assert.Equal("application/json;charset=utf-8", r.GetResponseHeader("X-Content-Type"));
            Assert.Equal("42", r.GetResponseHeader("X-Custom"));
        }
        using (var r = Run(WebRequest.Post(_server.Base + "/echo", new Dictionary<string, string> { ["name"] = "a b", ["x"] = "&=" })))
        {
            Assert.Equal("name=a%20b&x=%26%3D", r.downloadHandler!.text);
            Assert.Equal("application/x-www-form-urlencoded", r.GetResponseHeader("X-Content-Type"));
        }
        var raw = new WebRequest(_server.Base + "/echo", "POST", new DownloadHandlerBuffer(), new UploadHandlerRaw([1, 2, 3]));
        raw.SetRequestHeader("Content-Type", "application/octet-stream");
        using (var r = Run(raw))
        {
            Assert.Equal("application/octet-stream", r.GetResponseHeader("X-Content-Type"));
            Assert.Equal(3UL, r.uploadedBytes);
        }
    }

    [Fact]
    public void An_error_status_is_an_http_error_with_the_body_kept()
    {
        using var r = Run(WebRequest.Get(_server.Base + "/missing"));
        Assert.Equal((WebRequest.Result.ProtocolError, 404L), (r.result, r.responseCode));
        Assert.True(r.isHttpError);
        Assert.Equal("HTTP/1.1 404 Not Found", r.error);
        Assert.Equal("nope", r.downloadHandler!.text);
    }

    [Fact]
    public void Redirects_are_followed_within_the_host_only_and_a_refusal_is_logged()
    {
        var warnings = new List<string>();
        Application.LogCallback onLog = (text, _, type) => { if (type == LogType.Warning) lock (warnings) warnings.Add(text); };
        Application.logMessageReceived += onLog;
        try
        {
            using (var r = Run(WebRequest.Get(_server.Base + "/moved")))
                Assert.Equal((WebRequest.Result.Success, 200L, "héllo"), (r.result, r.responseCode, r.downloadHandler!.text));
            using (var r = Run(WebRequest.Post(_server.Base + "/moved-post", "kept", "text/plain")))
                Assert.Equal((WebRequest.Result.Success, "kept"), (r.result, r.downloadHandler!.text));
            using (var r = Run(WebRequest.Get(_server.Base + "/away")))
            {
                Assert.Equal((WebRequest.Result.ProtocolError, 302L), (r.result, r.responseCode));
                Assert.NotEqual("héllo", r.downloadHandler!.text);
            }
        }
        finally
        {
            Application.logMessageReceived -= onLog;
        }
        lock (warnings)
            Assert.Equal([$"Redirect refused: {_server.Base}/away -> http://localhost:{new Uri(_server.Base).Port}/text (another host)"], warnings);
    }

    [Fact]
    public void A_closed_port_a_timeout_and_an_abort_are_network_errors()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using (var r = Run(WebRequest.Get($"http://127.0.0.1:{closedPort}/x")))
        {
            Assert.Equal((WebRequest.Result.ConnectionError, 0L, "Cannot connect to destination host"), (r.result, r.responseCode, r.error));
            Assert.True(r.isNetworkError);
            Assert.Null(r.downloadHandler!.text);
        }

        var slow = WebRequest.Get(_server.Base + "/slow");
        slow.timeout = 1;
        using (var r = Run(slow)) Assert.Equal((WebRequest.Result.ConnectionError, "Request timeout"), (r.result, r.error));

        var aborted = WebRequest.Get(_server.Base + "/slow");
        var op = aborted.SendWebRequest();
        Frames(1);
        aborted.Abort();
        for (int i = 0; i < 2000 && !op.isDone; i++) { Thread.Sleep(5); Frames(1); }
        Assert.Equal((WebRequest.Result.ConnectionError, "Request aborted"), (aborted.result, aborted.error));
        aborted.Dispose();

        using (var r = Run(WebRequest.Get("not a url"))) Assert.Equal("Malformed URL: not a url", r.error);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Files_are_read_by_file_url_or_absolute_path_and_a_missing_file_is_an_error()
    {
        string path = Path.Combine(_temp.FullName, "a b.txt");
        File.WriteAllText(path, "from disk");
        using (var r = Run(WebRequest.Get(new Uri(path).AbsoluteUri)))
        {
            Assert.StartsWith("file:///", r.url);
            Assert.Equal((WebRequest.Result.Success, "from disk"), (r.result, r.downloadHandler!.text));
        }
        using (var r = Run(WebRequest.Get(path))) Assert.Equal("from disk", r.downloadHandler!.text);

        string missing = Path.Combine(_temp.FullName, "none.txt");
        using (var r = Run(WebRequest.Get("file://" + missing)))
        {
            Assert.True(r.isNetworkError);
            Assert.Equal($"Cannot read file: {missing} (not found)", r.error);
        }
    }

    [Fact]
    public void Downloads_can_go_to_a_file()
    {
        string target = Path.Combine(_temp.FullName, "sub", "big.bin");
        using (var r = Run(new WebRequest(_server.Base + "/big", "GET", new DownloadHandlerFile(target))))
        {
            Assert.Equal(WebRequest.Result.Success, r.result);
            Assert.Equal((ulong)(1 << 20), r.downloadedBytes);
            Assert.Null(r.downloadHandler!.data);
        }
        var bytes = File.ReadAllBytes(target);
        Assert.Equal(1 << 20, bytes.Length);
        Assert.Equal(255, bytes[255]);

        string partial = Path.Combine(_temp.FullName, "partial.bin");
        var stalled = new WebRequest(_server.Base + "/stall", "GET", new DownloadHandlerFile(partial) { removeFileOnAbort = true }) { timeout = 1 };
        using (var r = Run(stalled))
        {
            Assert.Equal("Request timeout", r.error);
            Assert.Equal(1000UL, r.downloadedBytes);
        }
        Assert.False(File.Exists(partial));
    }

    [Fact]
    public void A_routine_waits_for_a_request()
    {
        var go = new GameObject("net");
        var runner = go.AddComponent<Waiter>();
        runner.StartCoroutine(runner.Fetch(_server.Base + "/text"));
        for (int i = 0; i < 2000 && runner.text is null; i++) { Thread.Sleep(5); Frames(1); }
        Assert.Equal("héllo", runner.text);
    }

    private sealed class Waiter : GameBehaviour
    {
        public string? text;

        public System.Collections.IEnumerator Fetch(string url)
        {
            using var r = WebRequest.Get(url);
            yield return r.SendWebRequest();
            text = r.downloadHandler!.text;
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        _temp.Delete(true);
    }
}
