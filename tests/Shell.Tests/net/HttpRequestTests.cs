/*
 * Exercises the HTTP request classes, UwrPost, UwrGet, UwrLocalGet and HttpPost, against a local
 * server, local files and a closed port. Each request reports through Result, which stores the
 * code, the text and whether the call came on the main thread. WaitForResult steps the host's
 * frames until something has been stored, and the test then compares it with what the server saw
 * and what was logged. The retry and timeout settings in WorldRuleC are static, so Dispose resets
 * them between tests.
 */
using Engine;
using Microsoft.AspNetCore.Http;
using Quince.TinyNet;

namespace Shell.Tests.Net;

public sealed class HttpRequestTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly TestHttpServer _server = new();
    private readonly List<(EHttpCode Code, string Text, bool MainThread)> _results = new();

    public HttpRequestTests()
    {
        _host.StartMain();
        Logger.logLevel = Logger.LogerLevel.INFO;
        // Drops the lines logged during start-up, so the log assertions see what the test itself
        // caused.
        _host.Log.Clear();
    }

    public void Dispose()
    {
        WorldRuleC.Http_Timeout_Retry = 0;
        WorldRuleC.Http_Timeout_Time = 0;
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// HttpPost calls this from a worker thread while the test thread polls the list, hence the
    /// lock. IsMainThread is read here because it describes the thread making the call.
    /// </summary>
    private void Result(EHttpCode code, string text)
    {
        lock (_results) _results.Add((code, text, MainThreadDispatcher.IsMainThread));
    }

    /// <summary>
    /// Returns as soon as the list holds one entry. A test that sends a second request must clear
    /// the list first, or this returns at once with the old result.
    /// </summary>
    private void WaitForResult() => _host.StepUntil(() => { lock (_results) return _results.Count > 0; });

    [Fact]
    public void UwrPost_sends_the_fields_as_json_to_the_bare_address_and_calls_back_on_the_main_thread()
    {
        _server.Reply("/api", "pong");
        // The value holds '&', '=' and non-ASCII text to show that the JSON body carries them
        // unescaped, unlike the query of UwrGet and the form of HttpPost.
        UwrPost.HttpRequest(_server.Url("/api"), new Dictionary<string, string> { ["a"] = "1", ["名"] = "值&=" }, Result);
        WaitForResult();
        var seen = Assert.Single(_server.Requests);
        Assert.Equal(("POST", "", """{"a":"1","名":"值&="}"""), (seen.Method, seen.Query, seen.Body));
        Assert.Equal("application/json;charset=utf-8", seen.ContentType);
        Assert.Equal((EHttpCode.Success, "pong", true), Assert.Single(_results));
        Assert.Contains(_host.Lines(), l => l.EndsWith($"]:收到UwrPost返回：url:{_server.Url("/api")}?{seen.Body}, 结果:pong"));
    }

    [Fact]
    public void UwrPost_from_the_scripts_takes_a_table_and_sends_an_empty_object_for_nil()
    {
        _server.Reply("/api", "pong");
        using var lua = Shell.Tests.script.ScriptFixture.ScriptState();
        lua["url"] = _server.Url("/api");
        lua["result"] = (Action<EHttpCode, string>)Result;
        // Lua values become JSON strings: 1 is sent as "1" and true as "true", while a nil table
        // is sent as {}. UwrPost.New sends a request just as HttpRequest does.
        lua.DoString("""
            local UwrPost = Quince.TinyNet.UwrPost
            UwrPost.HttpRequest(url, { n = 1 }, result)
            UwrPost.HttpRequest(url, nil, result, Quince.TinyNet.PropertiesInfo.New())
            UwrPost.New(url, { ok = true }, result)
            """, "test");
        _host.StepUntil(() => { lock (_results) return _results.Count == 3; });
        // The three requests are in flight together and may arrive in any order, so both sides are
        // sorted before they are compared.
        Assert.Equal(new[] { """{"n":"1"}""", "{}", """{"ok":"true"}""" }.Order(), _server.Requests.Select(r => r.Body).Order());
        Assert.All(_results, r => Assert.Equal(EHttpCode.Success, r.Code));
    }

    [Fact]
    public void UwrPost_retries_after_a_pause_of_game_time_and_reports_the_last_error_once()
    {
        // Records the frame number at which each attempt reaches the server. The handler runs on
        // server threads, so the list is locked.
        var attemptFrames = new List<long>();
        _server.On("/fail", (ctx, _) =>
        {
            lock (attemptFrames) attemptFrames.Add(_host.Host.Time.frameCount);
            ctx.Response.StatusCode = 500;
            return Task.CompletedTask;
        });
        // retryTime counts the attempts after the first, so 2 means three requests in all.
        var info = new PropertiesInfo { retryTime = 2, waitForSeconds = 1, timeout = 5 };
        UwrPost.HttpRequest(_server.Url("/fail"), null, Result, info);
        WaitForResult();
        // At 0.05 s a frame, 30 frames are 1.5 s of game time, longer than the 1 s pause, so an
        // unwanted fourth attempt would begin before the count is checked.
        _host.Step(30);

        Assert.Equal(3, _server.Requests.Count);
        Assert.All(_server.Requests, r => Assert.Equal("", r.Body));
        var (code, text, _) = Assert.Single(_results);
        Assert.Equal(EHttpCode.Failure, code);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", text);
        // One second of game time between attempts is at least 20 frames of 0.05 s (more while the request travels).
        Assert.All(attemptFrames.Zip(attemptFrames.Skip(1)), p => Assert.InRange(p.Second - p.First, 20, 400));
        // A line is logged only when another attempt follows, so three attempts leave two lines,
        // numbered by the coming attempts 2 and 3.
        var retries = _host.Lines().Where(l => l.Contains("UwrPost请求失败")).ToList();
        Assert.Equal(2, retries.Count);
        Assert.EndsWith($"Url:{_server.Url("/fail")}, error:HTTP/1.1 500 Internal Server Error, 开始第 2 次尝试", retries[0]);
        Assert.EndsWith("开始第 3 次尝试", retries[1]);
    }

    [Fact]
    public void UwrPost_recovers_when_a_later_attempt_succeeds()
    {
        int calls = 0;
        // Calls 1 and 2 get a 503 and call 3 gets "ok". No PropertiesInfo is passed, so this also
        // needs the default to allow at least two retries.
        _server.On("/flaky", async (ctx, _) =>
        {
            if (Interlocked.Increment(ref calls) < 3) ctx.Response.StatusCode = 503;
            else await ctx.Response.WriteAsync("ok");
        });
        UwrPost.HttpRequest(_server.Url("/flaky"), new Dictionary<string, string>(), Result);
        WaitForResult();
        Assert.Equal((EHttpCode.Success, "ok", true), Assert.Single(_results));
        Assert.Equal("{}", _server.Requests.First().Body);
    }

    [Fact]
    public void UwrPost_attempts_time_out()
    {
        // The server would hold the request for 20 s, so ending within 10 s shows that the client
        // gave up by its own 1 s timeout. The delay is tied to RequestAborted, which ends it once
        // the client disconnects.
        _server.On("/slow", async (ctx, _) => await Task.Delay(20000, ctx.RequestAborted));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        UwrPost.HttpRequest(_server.Url("/slow"), null, Result, new PropertiesInfo { retryTime = 0, timeout = 1 });
        WaitForResult();
        Assert.InRange(watch.ElapsedMilliseconds, 900, 10000);
        Assert.Equal(EHttpCode.Failure, _results[0].Code);
        Assert.Equal("Request timeout", _results[0].Text);
    }

    [Fact]
    public void UwrPost_to_a_closed_port_fails_after_every_attempt()
    {
        // One retry gives two attempts, which is why exactly one retry line is expected in the
        // log.
        var info = new PropertiesInfo { retryTime = 1, waitForSeconds = 0, timeout = 2 };
        UwrPost.HttpRequest("http://127.0.0.1:1/none", null, Result, info);
        WaitForResult();
        Assert.Equal(EHttpCode.Failure, Assert.Single(_results).Code);
        Assert.Single(_host.Lines(), l => l.Contains("UwrPost请求失败"));
    }

    [Fact]
    public void UwrGet_escapes_the_query_and_retries_at_once()
    {
        // UwrGet takes its retry count from this static setting, not from a PropertiesInfo, so it
        // is set before the request is made: one retry, two requests.
        WorldRuleC.Http_Timeout_Retry = 1;
        _server.Reply("/get", "nope", 404);
        _ = new UwrGet(_server.Url("/get"), new Dictionary<string, string> { ["a"] = "1&b=2", ["k y"] = "v" }, Result);
        WaitForResult();
        Assert.Equal(2, _server.Requests.Count);
        // Without escaping, the value "1&b=2" would reach the server as two fields, a and b.
        // Spaces become %20, not '+'.
        Assert.Equal("?a=1%26b%3D2&k%20y=v", _server.Requests.First().Query);
        Assert.Equal((EHttpCode.Failure, "HTTP/1.1 404 Not Found", true), Assert.Single(_results));
        Assert.Contains(_host.Lines(), l => l.Contains("UwrGet请求错误，Url:") && l.EndsWith("开始第 2 次尝试"));

        _results.Clear();
        _server.Reply("/get", "fine");
        _ = new UwrGet(_server.Url("/get"), new Dictionary<string, string>(), Result);
        WaitForResult();
        Assert.Equal((EHttpCode.Success, "fine", true), Assert.Single(_results));
    }

    [Fact]
    public void UwrLocalGet_reads_files_and_reports_a_missing_one_without_finishing()
    {
        string path = Path.Combine(_host.Package.Path, "x.json");
        File.WriteAllText(path, "{\"k\":1}");
        var ok = new UwrLocalGet(path, Result);
        WaitForResult();
        Assert.True(ok.isDone);
        Assert.Equal((EHttpCode.Success, "{\"k\":1}", true), _results[0]);

        _results.Clear();
        var viaFileUrl = new UwrLocalGet("file://" + path, Result);
        WaitForResult();
        Assert.True(viaFileUrl.isDone);

        _results.Clear();
        var missing = new UwrLocalGet(path + ".missing", Result);
        WaitForResult();
        // A few more frames show that isDone stays false and that the failure is not reported
        // again.
        _host.Step(3);
        Assert.False(missing.isDone);
        Assert.Equal(EHttpCode.Failure, Assert.Single(_results).Code);
        Assert.Contains(_host.Lines(), l => l.Contains("UwrGet请求失败：url:" + path + ".missing"));
    }

    /// <summary>
    /// The false in the expected result is the main-thread flag: HttpPost calls back on its own
    /// thread, so a callback that touches engine objects must switch threads itself.
    /// </summary>
    [Fact]
    public void HttpPost_sends_an_escaped_form_once_and_calls_back_on_its_worker_thread()
    {
        _server.On("/form", async (ctx, body) => await ctx.Response.WriteAsync("got " + body));
        using var post = new HttpPost(_server.Url("/form"), new Dictionary<string, string> { ["a"] = "x&y=z", ["b"] = "中 文" }, Result);
        WaitForResult();
        var seen = Assert.Single(_server.Requests);
        Assert.Equal("a=x%26y%3Dz&b=%E4%B8%AD%20%E6%96%87", seen.Body);
        Assert.Equal("application/x-www-form-urlencoded", seen.ContentType);
        Assert.Equal((EHttpCode.Success, "got " + seen.Body, false), Assert.Single(_results));
    }

    [Fact]
    public void HttpPost_with_no_fields_and_a_failing_server()
    {
        _server.Reply("/bad", "", 500);
        using var post = new HttpPost(_server.Url("/bad"), new Dictionary<string, string>(), Result);
        WaitForResult();
        Assert.Equal("", Assert.Single(_server.Requests).Body);
        var (code, text, _) = Assert.Single(_results);
        Assert.Equal(EHttpCode.Failure, code);
        Assert.Contains("500", text);
        // The log reports 0 attempts remaining after the first failure, which agrees with the
        // single request the server saw.
        Assert.Contains(_host.Lines(), l => l.Contains($"Http请求错误，剩余尝试次数：0, url:{_server.Url("/bad")}?, error:"));
    }
}
