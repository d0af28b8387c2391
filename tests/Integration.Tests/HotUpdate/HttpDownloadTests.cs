/*
 * Tests HttpDownload alone, without the game's start-up, against a development server that serves
 * a temporary folder. A test sets the WorldRuleC limits and any server fault, starts a download,
 * and steps frames until a callback has added to outcomes. The finish and progress callbacks only
 * record, so assertions read those two lists, the files on disk and the server's request log.
 * WorldRuleC, HeartBeat and HttpDownload.maxSpeed are static, so changes to them have to be undone
 * after a test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using DevServer;
using DevServer.ResourceServer;
using Engine;
using Quince.TinyNet;

namespace Integration.Tests.HotUpdate;

/// <summary>The resumable single-file download against the development server.</summary>
public sealed class HttpDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// One relative path used three ways: below the served tree, in the URL, and below the save
    /// folder.
    /// </summary>
    private const string File1 = "a/b.ab";
    private const float FrameTime = 0.016f;
    private readonly EngineHarness harness = new();
    private readonly TempFolder temp = new("http-download");
    private readonly List<(string Url, string Path, string Error, EHttpCode Code)> outcomes = new();
    private readonly List<float> progress = new();
    private DevServerHost server = null!;
    private byte[] bytes = null!;

    private string Save => Path.Combine(root, "save");
    /// <summary>
    /// The final file. Bytes under way are kept beside it with ".tmp" added, which is why tests
    /// check both names.
    /// </summary>
    private string Target => Path.Combine(Save, File1);

    public async Task InitializeAsync()
    {
        // Defaults for each test: a time-out of 10 seconds and two attempts. Tests that need other
        // limits overwrite them before StartDownload.
        WorldRuleC.Download_Timeout_Time = 10;
        WorldRuleC.Download_Timeout_Retry = 2;
        bytes = HotUpdateWorld.Noise(50_000, 7);
        Directory.CreateDirectory(Path.Combine(root, "tree", "a"));
        File.WriteAllBytes(Path.Combine(root, "tree", File1), bytes);
        server = await DevServerHost.StartAsync(new DevServerOptions
        {
            ResourceDirectory = Path.Combine(root, "tree"),
            FaultDirectory = Path.Combine(root, "faults"),
            UploadDirectory = Path.Combine(root, "uploads"),
        });
    }

    /// <summary>
    /// The harness goes first so that nothing steps a download while the server shuts down, and the
    /// folder goes after the server that reads from it. The static rules and clock return to 0 for
    /// whatever test runs next.
    /// </summary>
    public async Task DisposeAsync()
    {
        harness.Dispose();
        await server.DisposeAsync();
        temp.Dispose();
        WorldRuleC.Download_Timeout_Time = 0;
        WorldRuleC.Download_Timeout_Retry = 0;
        HeartBeat.SetServerTime(0);
    }

    private HttpDownload NewDownload() =>
        new(Save, (d, f) => progress.Add(f), (url, path, error, code) => outcomes.Add((url, path, error, code)));

    private string root => temp.Path;

    /// <summary>
    /// Steps one frame per poll, then runs eachFrame, so a test can sample state between frames.
    /// The compiler passes the source text of done as condition, which names what was awaited if
    /// the wait fails.
    /// </summary>
    private void RunUntil(Func<bool> done, Action? eachFrame = null,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(done))] string condition = "") =>
        Wait.Until(done, () =>
        {
            harness.Host.Step(FrameTime);
            eachFrame?.Invoke();
        }, condition, detail: () => "last lines:\n" + harness.Log.Last());

    /// <summary>
    /// Gives 0 for a missing file. The file can also vanish between the two lookups, as a temporary
    /// file does when deleted; Length then throws FileNotFoundException, an IOException, and the
    /// result is 0 again.
    /// </summary>
    private static long SizeOf(string file)
    {
        try { return new FileInfo(file).Exists ? new FileInfo(file).Length : 0; }
        catch (IOException) { return 0; }
    }

    private void RunFor(int ms) => harness.StepFor(TimeSpan.FromMilliseconds(ms), FrameTime);

    [Fact]
    public void A_file_arrives_with_the_time_query_and_progress_rising_to_one()
    {
        // The fraction is there on purpose: the query must carry 1766480000123, cut to whole
        // milliseconds. The address below ends in a slash, which must not be doubled in the URL.
        HeartBeat.SetServerTime(1766480000123.75);
        var d = NewDownload();
        d.StartDownload(server.ResourceUrl + "/", File1);
        Assert.Equal(server.ResourceUrl + "/" + File1 + "?time=1766480000123", d.httpUrl);
        RunUntil(() => outcomes.Count > 0);

        Assert.Equal((d.httpUrl, File1, "", EHttpCode.Success), outcomes.Single());
        Assert.Equal(bytes, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Target + ".tmp"));
        Assert.False(d.isDownloading);
        Assert.Equal(1f, progress[^1]);
        // Values before the last stay at or below 0.9999, so a progress of 1 can be taken to mean
        // that the file is complete.
        Assert.All(progress[..^1], p => Assert.InRange(p, 0f, 0.9999f));
        // A list equal to its own sorted copy never falls, though it may repeat a value.
        Assert.Equal(progress.Order(), progress);
    }

    /// <summary>
    /// The setting counts attempts in total, not repeats after the first, and 0 still allows one.
    /// The fault has no Times, so a second attempt would fail too and show up in the request log.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void With_one_attempt_or_none_allowed_a_failing_file_fails_after_one_request(int retry)
    {
        WorldRuleC.Download_Timeout_Retry = retry;
        server.Resources.Faults.Set(File1, new ResourceFault { Status = 500 });
        NewDownload().StartDownload(server.ResourceUrl, File1);
        RunUntil(() => outcomes.Count > 0);

        Assert.Equal(EHttpCode.Failure, outcomes.Single().Code);
        Assert.Single(server.Resources.RequestsFor(File1));
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void A_transfer_that_ends_early_fails_and_a_file_of_the_wrong_size_never_replaces_the_target()
    {
        WorldRuleC.Download_Timeout_Retry = 1;
        server.Resources.Faults.Set(File1, new ResourceFault { CutAfter = 20_000, Times = 1 });
        NewDownload().StartDownload(server.ResourceUrl, File1);
        RunUntil(() => outcomes.Count > 0);
        Assert.Equal(EHttpCode.Failure, outcomes[0].Code);
        // The 20,000 bytes that arrived stay in the temporary file, where a later attempt can go
        // on from them.
        Assert.Equal(20_000, new FileInfo(Target + ".tmp").Length);

        var sized = NewDownload();
        // The served file has 50,000 bytes and 50,001 are expected, so even a complete transfer
        // has to count as a failure.
        sized.expectedLength = bytes.Length + 1;
        sized.StartDownload(server.ResourceUrl, File1);
        RunUntil(() => outcomes.Count > 1);
        Assert.Equal(EHttpCode.Failure, outcomes[1].Code);
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void Stopping_a_transfer_gives_no_outcome_and_leaves_it_marked_as_downloading()
    {
        server.Resources.Faults.Set(File1, new ResourceFault { BytesPerSecond = 20_000 });
        var d = NewDownload();
        d.StartDownload(server.ResourceUrl, File1);
        RunUntil(() => d.downLength > 2_000);
        d.StopDownload();
        // Leaves time for a late callback to appear, since a stop must stay silent.
        RunFor(400);

        Assert.Empty(outcomes);
        // The flag stays set after a stop, so it cannot be used to tell a stopped download from a
        // running one.
        Assert.True(d.isDownloading);
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public void A_download_slower_than_the_best_rate_seen_and_under_500_chunks_a_second_switches_its_throttle_off()
    {
        int best = HttpDownload.maxSpeed;
        // Sets a best rate that this download, held to 40,000 bytes a second, cannot reach. The
        // field is static, so the old value is put back in the finally block even if an assertion
        // fails.
        HttpDownload.maxSpeed = 1_000_000;
        try
        {
            server.Resources.Faults.Set(File1, new ResourceFault { BytesPerSecond = 40_000 });
            var d = NewDownload();
            d.StartDownload(server.ResourceUrl, File1);
            RunUntil(() => outcomes.Count > 0);

            Assert.Equal(EHttpCode.Success, outcomes.Single().Code);
            Assert.Equal(-1, d.SpeedLimit);
            Assert.Equal(1_000_000, HttpDownload.maxSpeed);
        }
        finally
        {
            HttpDownload.maxSpeed = best;
        }
    }

    [Fact]
    public void A_path_leaving_the_save_folder_is_refused()
    {
        // Joined to the save folder, this path would land one level above it. The empty request
        // log shows it is refused before any connection is made.
        NewDownload().StartDownload(server.ResourceUrl, "../outside.ab");
        RunUntil(() => outcomes.Count > 0);
        Assert.Equal(EHttpCode.Failure, outcomes.Single().Code);
        Assert.Empty(server.Resources.Requests);
        Assert.False(File.Exists(Path.Combine(root, "outside.ab")));
    }

    [Fact]
    public async Task A_reply_without_a_length_succeeds_at_a_clean_end_of_the_stream()
    {
        // A bare socket is used because the reply has to lack a Content-Length. Port 0 lets the
        // system pick a free port, read back below for the URL.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var request = new byte[4096];
            _ = await stream.ReadAsync(request);
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\nContent-Type: application/octet-stream\r\n\r\n"));
            // Leaving the lambda disposes the client and closes the connection, which is the only
            // sign of the end of this body.
            await stream.WriteAsync(bytes);
        });
        var d = NewDownload();
        d.StartDownload($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}", File1);
        RunUntil(() => outcomes.Count > 0);
        // Brings any exception from the serving task into the test.
        await serve;

        Assert.Equal(EHttpCode.Success, outcomes.Single().Code);
        Assert.Equal(-1, d.totalLength);
        Assert.Equal(bytes, File.ReadAllBytes(Target));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_that_never_ends_stops_at_the_expected_size_or_the_cap_and_leaves_no_temporary_file(bool sizeKnown)
    {
        server.Resources.Faults.Set(File1, new ResourceFault { Endless = true });
        using var log = Net.ShellLog.Capture();
        var d = NewDownload();
        // With the size known the limit is the expected 50,000 bytes; otherwise it is the
        // 100,000-byte cap.
        long limit = sizeKnown ? bytes.Length : 100_000;
        if (sizeKnown) d.expectedLength = limit;
        else d.maxLength = limit;
        long largest = 0;
        d.StartDownload(server.ResourceUrl, File1);
        // Samples the temporary file on each frame, because it is deleted by the end and an
        // overshoot could no longer be seen.
        RunUntil(() => outcomes.Count > 0, () => largest = Math.Max(largest, SizeOf(Target + ".tmp")));

        Assert.Equal(EHttpCode.Failure, outcomes.Single().Code);
        Assert.True(server.Resources.WaitUntilIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal(2, server.Resources.RequestsFor(File1).Count);
        Assert.InRange(largest, 0, limit);
        Assert.False(File.Exists(Target + ".tmp"));
        Assert.False(File.Exists(Target));
        // One line for each of the two attempts: running over the limit counts as a failed attempt
        // and is tried again.
        Assert.Equal(2, log.Containing($"下载文件超出大小上限:{File1}, 上限:{limit}").Count());
    }

    [Fact]
    public void A_server_that_trickles_the_body_fails_the_attempt_at_its_deadline_though_reads_never_time_out()
    {
        const string small = "a/small.ab";
        File.WriteAllBytes(Path.Combine(root, "tree", small), HotUpdateWorld.Noise(2_000, 3));
        WorldRuleC.Download_Timeout_Time = 1;
        WorldRuleC.Download_Timeout_Retry = 1;
        // A byte every 100 ms keeps the 1-second read time-out quiet; the file would take 200 s.
        server.Resources.Faults.Set(small, new ResourceFault { BytesPerSecond = 10 });
        using var log = Net.ShellLog.Capture();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        NewDownload().StartDownload(server.ResourceUrl, small);
        RunUntil(() => outcomes.Count > 0);

        Assert.Equal(EHttpCode.Failure, outcomes.Single().Code);
        // At least the 1-second time-out must pass, and the upper bound is far below the 200
        // seconds the whole body would take.
        Assert.InRange(clock.Elapsed.TotalSeconds, 1, 10);
        Assert.Single(log.Containing("the attempt took longer than its 1244 ms"));
    }

    [Fact]
    public async Task A_redirect_is_followed_on_the_same_host_and_refused_with_a_log_line_to_another()
    {
        File.WriteAllBytes(Path.Combine(root, "tree", "a", "moved.ab"), bytes);
        server.Resources.Faults.Set(File1, new ResourceFault { Redirect = "/a/moved.ab", Times = 1 });
        NewDownload().StartDownload(server.ResourceUrl, File1);
        RunUntil(() => outcomes.Count > 0);
        Assert.Equal(EHttpCode.Success, outcomes[0].Code);
        Assert.Equal(bytes, File.ReadAllBytes(Target));
        // Removes the first download's result, so that the later check for a missing target says
        // something about the refused redirect.
        File.Delete(Target);

        Directory.CreateDirectory(Path.Combine(root, "elsewhere", "a"));
        File.WriteAllBytes(Path.Combine(root, "elsewhere", File1), [6, 6, 6]);
        await using var other = await DevServerHost.StartAsync(new DevServerOptions
        {
            ResourceDirectory = Path.Combine(root, "elsewhere"),
            UploadDirectory = Path.Combine(root, "uploads2"),
        });
        // The same machine under another name: hosts are compared by name, so localhost counts as
        // foreign to 127.0.0.1.
        string away = other.ResourceUrl.Replace("127.0.0.1", "localhost") + "/" + File1;
        server.Resources.Faults.Set(File1, new ResourceFault { Redirect = away });
        // One attempt gives one refusal, which the check for a single log line depends on.
        WorldRuleC.Download_Timeout_Retry = 1;
        using var log = Net.ShellLog.Capture();
        NewDownload().StartDownload(server.ResourceUrl, File1);
        RunUntil(() => outcomes.Count > 1);

        Assert.Equal(EHttpCode.Failure, outcomes[1].Code);
        Assert.False(File.Exists(Target));
        // The other server saw nothing, so the redirect was turned down before it was followed,
        // not after its answer came back.
        Assert.Empty(other.Resources.Requests);
        Assert.Single(log.Containing($"Redirect refused: {server.ResourceUrl}/{File1} -> {away} (another host)"));
    }
}
