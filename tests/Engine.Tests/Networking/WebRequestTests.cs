/*
 * Runs web requests against a local HTTP server and checks results, headers, redirects, failures,
 * file access and downloads. WebEndpoints registers the server's answers once and is shared by the
 * test class, while the engine host and the temporary folder are new for each test. Most tests
 * build a request and pass it to Run, which sends it and steps frames until it is done, then hands
 * it back for the assertions. The caller disposes the request.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Networking;
using WebRequest = Engine.Networking.WebRequest;
using Microsoft.AspNetCore.Http;

namespace Engine.Tests.Networking;

/// <summary>The test HTTP server with the endpoints the web request tests call, shared by the tests of the class.</summary>
public sealed class WebEndpoints : IDisposable
{
    public readonly TestHttpServer Server = new();

    public WebEndpoints()
    {
        Server.On("/text", async (c, _) =>
        {
            c.Response.Headers["X-Test"] = "yes";
            c.Response.ContentType = "text/plain; charset=utf-8";
            await c.Response.WriteAsync("héllo");
        });
        // Sends the body back and copies the request's content type and X-Custom into response
        // headers, so a test can see what really went over the wire.
        Server.On("/echo", async (c, body) =>
        {
            c.Response.Headers["X-Content-Type"] = c.Request.ContentType ?? "";
            c.Response.Headers["X-Custom"] = c.Request.Headers["X-Custom"].ToString();
            c.Response.ContentType = "text/plain; charset=utf-8";
            await c.Response.WriteAsync(body);
        });
        Server.Reply("/missing", "nope", 404);
        Server.On("/moved", (c, _) => Redirect(c, "/text"));
        // Keeping the method makes this a 307. With a plain 302, clients commonly turn a POST into
        // a GET and drop the body, and there would be nothing to echo.
        Server.On("/moved-post", (c, _) => Redirect(c, "/echo", preserveMethod: true));
        // Leads to the same server and port under another host name, so a client that followed it
        // would get the /text answer. That makes a refusal easy to tell from a failed connection.
        Server.On("/away", (c, _) => Redirect(c, $"http://localhost:{c.Request.Host.Port}/text"));
        Server.On("/slow", async (c, _) =>
        {
            // Far longer than the one-second timeouts in the tests. The token ends the wait once
            // the client gives up, so the handler does not linger.
            await Task.Delay(10_000, c.RequestAborted);
            await c.Response.WriteAsync("late");
        });
        Server.On("/stall", async (c, _) =>
        {
            await c.Response.Body.WriteAsync(new byte[1000], c.RequestAborted);
            // Without the flush the 1000 bytes could stay in the server's buffer, and the client
            // would have no partial download when it times out.
            await c.Response.Body.FlushAsync(c.RequestAborted);
            await Task.Delay(10_000, c.RequestAborted);
        });
        // 1,048,576 bytes that repeat 0 to 255, because the cast keeps the low eight bits of i.
        // The byte at index 255 is therefore 255.
        Server.Reply("/big", Enumerable.Range(0, 1 << 20).Select(i => (byte)i).ToArray());
    }

    public string Base => Server.BaseUrl;

    private static Task Redirect(HttpContext c, string location, bool preserveMethod = false)
    {
        c.Response.Redirect(location, permanent: false, preserveMethod);
        return Task.CompletedTask;
    }

    public void Dispose() => Server.Dispose();
}

public class WebRequestTests : HostFixture, IClassFixture<WebEndpoints>
{
    private readonly WebEndpoints _server;
    private readonly TempFolder _temp = new("web");

    public WebRequestTests(WebEndpoints server) => _server = server;

    /// <summary>Steps frames until the request is done; completion is only ever seen inside a frame.</summary>
    private WebRequest Run(WebRequest request)
    {
        var op = request.SendWebRequest();
        bool inFrame = false, completedInFrame = false;
        // Records whether the callback came on the main thread while a frame was being stepped.
        // The inFrame flag is true just around Frames(1), so a completion raised between frames
        // leaves this false.
        op.completed += _ => completedInFrame = inFrame && MainThreadDispatcher.IsMainThread;
        // Even a request that fails straight away, such as one with a malformed URL, must not be
        // done before a frame has run.
        Assert.False(op.isDone);
        Wait.Until(() => op.isDone, () =>
        {
            inFrame = true;
            Frames(1);
            inFrame = false;
        });
        Assert.True(op.isDone && request.isDone, "the request did not finish");
        Assert.True(completedInFrame);
        Assert.Same(request, op.webRequest);
        return request;
    }

    [Fact]
    public void Get_keeps_the_answer_in_memory_with_status_and_headers()
    {
        using var r = Run(WebRequest.Get(_server.Base + "/text"));
        // The long literals and the typed null make both tuples the same type, so one assertion
        // compares three values and a failure shows them together.
        Assert.Equal((WebRequest.Result.Success, 200L, (string?)null), (r.result, r.responseCode, r.error));
        Assert.False(r.isNetworkError || r.isHttpError);
        Assert.Equal("héllo", r.downloadHandler!.text);
        // The server sent X-Test, so this also checks that the lookup ignores case.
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
            // A space becomes %20, not +, and the & and = inside a value are escaped so that they
            // do not split the field.
            Assert.Equal("name=a%20b&x=%26%3D", r.downloadHandler!.text);
            Assert.Equal("application/x-www-form-urlencoded", r.GetResponseHeader("X-Content-Type"));
        }
        // Built by hand from a method and two handlers, for a binary body whose content type is
        // set as an ordinary header.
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
        // A status outside success still counts as an answer: the error holds the status line and
        // the body stays readable.
        Assert.Equal("HTTP/1.1 404 Not Found", r.error);
        Assert.Equal("nope", r.downloadHandler!.text);
    }

    [Fact]
    public void Redirects_are_followed_within_the_host_only_and_a_refusal_is_logged()
    {
        var warnings = new List<string>();
        // Kept in a variable so that the same delegate can be removed later. The lock is there
        // because messages may be logged from a worker thread.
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
                // The refused redirect itself becomes the final answer, so the code is 302 and the
                // body is not that of /text.
                Assert.Equal((WebRequest.Result.ProtocolError, 302L), (r.result, r.responseCode));
                Assert.NotEqual("héllo", r.downloadHandler!.text);
            }
        }
        finally
        {
            Application.logMessageReceived -= onLog;
        }
        // Comparing the whole list also proves that the two redirects within the host logged no
        // warning.
        lock (warnings)
            Assert.Equal([$"Redirect refused: {_server.Base}/away -> http://localhost:{new Uri(_server.Base).Port}/text (another host)"], warnings);
    }

    [Fact]
    public void A_closed_port_a_timeout_and_an_abort_are_network_errors()
    {
        // Port 0 lets the system choose a free port. Once the listener has stopped, nothing in
        // this test accepts connections there.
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

        // The timeout is in seconds: 1 against the endpoint's delay of 10.
        var slow = WebRequest.Get(_server.Base + "/slow");
        slow.timeout = 1;
        using (var r = Run(slow)) Assert.Equal((WebRequest.Result.ConnectionError, "Request timeout"), (r.result, r.error));

        var aborted = WebRequest.Get(_server.Base + "/slow");
        // Sent without Run, which would wait for the end. One frame passes before the abort so
        // that it hits a request under way.
        var op = aborted.SendWebRequest();
        Frames(1);
        aborted.Abort();
        StepUntil(() => op.isDone);
        Assert.Equal((WebRequest.Result.ConnectionError, "Request aborted"), (aborted.result, aborted.error));
        aborted.Dispose();

        using (var r = Run(WebRequest.Get("not a url"))) Assert.Equal("Malformed URL: not a url", r.error);
        // Failures are reported through the request's result and error, and must not appear as
        // error lines in the log.
        Assert.Empty(Errors);
    }

    [Fact]
    public void Files_are_read_by_file_url_or_absolute_path_and_a_missing_file_is_an_error()
    {
        string path = Path.Combine(_temp.Path, "a b.txt");
        File.WriteAllText(path, "from disk");
        // AbsoluteUri turns the space in the file name into %20, so the request has to decode it
        // to find the file.
        using (var r = Run(WebRequest.Get(new Uri(path).AbsoluteUri)))
        {
            Assert.StartsWith("file:///", r.url);
            Assert.Equal((WebRequest.Result.Success, "from disk"), (r.result, r.downloadHandler!.text));
        }
        using (var r = Run(WebRequest.Get(path))) Assert.Equal("from disk", r.downloadHandler!.text);

        string missing = Path.Combine(_temp.Path, "none.txt");
        using (var r = Run(WebRequest.Get("file://" + missing)))
        {
            Assert.True(r.isNetworkError);
            Assert.Equal($"Cannot read file: {missing} (not found)", r.error);
        }
    }

    [Fact]
    public void Downloads_can_go_to_a_file()
    {
        // The test does not create the "sub" folder, so the download has to.
        string target = Path.Combine(_temp.Path, "sub", "big.bin");
        using (var r = Run(new WebRequest(_server.Base + "/big", "GET", new DownloadHandlerFile(target))))
        {
            Assert.Equal(WebRequest.Result.Success, r.result);
            Assert.Equal((ulong)(1 << 20), r.downloadedBytes);
            // The bytes went to the file, so the handler holds no copy in memory.
            Assert.Null(r.downloadHandler!.data);
        }
        // Read after the request is disposed, when its handler no longer needs the file.
        var bytes = File.ReadAllBytes(target);
        Assert.Equal(1 << 20, bytes.Length);
        Assert.Equal(255, bytes[255]);

        string partial = Path.Combine(_temp.Path, "partial.bin");
        // The endpoint stalls after 1000 bytes, so the timeout strikes with a file partly written.
        // With removeFileOnAbort set, that file must be gone afterwards.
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
        // The text is set after the yield, so a value here proves that the routine resumed once
        // the request had finished.
        StepUntil(() => runner.text is not null);
        Assert.Equal("héllo", runner.text);
    }

    private sealed class Waiter : GameBehaviour
    {
        public string? text;

        public System.Collections.IEnumerator Fetch(string url)
        {
            // The using belongs to the iterator and spans the yield, so the request is disposed
            // when the routine runs to its end.
            using var r = WebRequest.Get(url);
            yield return r.SendWebRequest();
            text = r.downloadHandler!.text;
        }
    }

    public override void Dispose()
    {
        // The host goes first, so that the folder is deleted after the engine that writes into it
        // has shut down.
        base.Dispose();
        _temp.Dispose();
    }
}
