/*
 * Tests the development server over real HTTP against a temporary tree holding one sample file.
 * Each test gets a fresh server, and faults are set through the server's own fault store before
 * the request that should meet them. What the client received is compared with the sample bytes,
 * and in some tests with the server's request log, which has to be awaited through LoggedAsync
 * because an entry may appear after the client is done.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using DevServer;
using DevServer.ResourceServer;

namespace Integration.Tests.HotUpdate;

/// <summary>The development server's resource side: the static-server contract, refusals and the fault files.</summary>
public sealed class ResourceServerTests : IAsyncLifetime
{
    private const string Sample = "m/1.0/Android/prefabs/x.ab";
    private readonly TempFolder temp = new("resource-server");
    private string root => temp.Path;
    private readonly HttpClient http = new();
    private DevServerHost server = null!;
    private byte[] sample = null!;

    private string Tree => Path.Combine(root, "tree");
    /// <summary>
    /// The path is appended as it stands, without escaping.
    /// </summary>
    private string Url(string path) => server.ResourceUrl + "/" + path;

    /// <summary>The server logs a request once its answer has ended, which can be just after the client has read it.</summary>
    private async Task<IReadOnlyList<ResourceRequest>> LoggedAsync(int count)
    {
        // Waits for at least the given number, so callers pass the count of sample requests they
        // have made so far.
        await Wait.UntilAsync(() => server.Resources.RequestsFor(Sample).Count >= count, what: $"{count} logged requests",
            patience: TimeSpan.FromSeconds(10));
        return server.Resources.RequestsFor(Sample);
    }

    public async Task InitializeAsync()
    {
        sample = StaticServerContract.WriteSample(Tree);
        // Placed beside the tree and not in it, as the bait for the path tests: its text in a
        // reply would prove an escape.
        File.WriteAllText(Path.Combine(root, "secret.txt"), "outside the tree");
        server = await DevServerHost.StartAsync(new DevServerOptions
        {
            ResourceDirectory = Tree,
            FaultDirectory = Path.Combine(root, "faults"),
            UploadDirectory = Path.Combine(root, "uploads"),
        });
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before its folders are deleted.
        http.Dispose();
        await server.DisposeAsync();
        temp.Dispose();
    }

    [Fact]
    public Task Serves_the_tree_like_a_static_server() => StaticServerContract.CheckAsync(server.ResourceUrl, sample);

    [Fact]
    public async Task Ranges_past_the_end_are_unsatisfiable_and_head_sends_headers_only()
    {
        var past = new HttpRequestMessage(HttpMethod.Get, Url(Sample));
        // Offsets start at 0, so the sample's length is the first position past its end and no
        // byte can be served.
        past.Headers.Range = new RangeHeaderValue(sample.Length, null);
        using var unsatisfiable = await http.SendAsync(past);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, unsatisfiable.StatusCode);
        Assert.Equal($"bytes */{sample.Length}", unsatisfiable.Content.Headers.ContentRange!.ToString());

        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url(Sample)));
        Assert.Equal(sample.Length, head.Content.Headers.ContentLength);
        // Two requests have been made, so the last entry is the HEAD: status 200 with no body
        // bytes, although the client saw the full length in the headers.
        var logged = await LoggedAsync(2);
        Assert.Equal((0L, 200), (logged[^1].BytesSent, logged[^1].Status));
    }

    /// <summary>
    /// The cases climb out with plain dots, with encoded slashes (%2F) and with encoded backslashes
    /// (%5C), so a check made only before decoding, or only for "/", would fail.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/m/..%2F..%2Fsecret.txt")]
    [InlineData("/m/..%5C..%5Csecret.txt")]
    public async Task Paths_leaving_the_tree_are_refused(string target)
    {
        // Sent as a raw request line, so no client tidies the path up first.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.HttpUrl.Port);
        var stream = tcp.GetStream();
        // "Connection: close" makes the server end the stream, without which ReadToEndAsync would
        // go on waiting.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        string reply = await new StreamReader(stream, Encoding.ASCII).ReadToEndAsync();
        Assert.DoesNotContain("outside the tree", reply);
        Assert.Matches(@"^HTTP/1\.1 (400|404) ", reply);
    }

    [Fact]
    public async Task A_counted_refusal_is_used_up_then_the_file_is_served()
    {
        // Three requests against a fault with two uses give 500, 500 and 200. The fault's JSON
        // file must be gone afterwards.
        server.Resources.Faults.Set(Sample, new ResourceFault { Status = 500, Times = 2 });
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 3; i++)
        {
            using var r = await http.GetAsync(Url(Sample));
            statuses.Add(r.StatusCode);
        }
        Assert.Equal(new[] { HttpStatusCode.InternalServerError, HttpStatusCode.InternalServerError, HttpStatusCode.OK }, statuses);
        Assert.False(File.Exists(Path.Combine(server.Resources.Faults.Directory, Sample + ".json")));
    }

    [Fact]
    public async Task A_cut_sends_the_first_bytes_then_drops_the_connection()
    {
        server.Resources.Faults.Set(Sample, new ResourceFault { CutAfter = 10_000, Times = 1 });
        // Returns as soon as the headers are in, so the broken connection surfaces while the body
        // is read and the bytes before the cut can be examined. The headers still announce the
        // full length, which is how the client can tell that the body is short.
        using var r = await http.GetAsync(Url(Sample), HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(sample.Length, r.Content.Headers.ContentLength);
        var body = r.Content.ReadAsStream();
        var got = new MemoryStream();
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(got));
        Assert.Equal(sample[..10_000], got.ToArray());
        Assert.Equal(10_000, (await LoggedAsync(1)).Single().BytesSent);
    }

    [Fact]
    public async Task Ignored_ranges_wrong_bytes_and_slow_answers()
    {
        // Combines the faults in one answer. The range from byte 100 is ignored, so the reply is
        // 200 with the whole body, and each byte has its bits inverted, for example 0x0F becomes
        // 0xF0.
        server.Resources.Faults.Set(Sample, new ResourceFault { IgnoreRange = true, WrongBytes = true, DelayMs = 50, BytesPerSecond = 1_000_000, Times = 1 });
        var ranged = new HttpRequestMessage(HttpMethod.Get, Url(Sample));
        ranged.Headers.Range = new RangeHeaderValue(100, null);
        using var r = await http.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var body = await r.Content.ReadAsByteArrayAsync();
        Assert.Equal(sample.Select(b => (byte)~b), body);
        // The log keeps the range the client asked for even though the answer ignored it.
        Assert.Equal("bytes=100-", (await LoggedAsync(1)).Single().Range);
    }
}
