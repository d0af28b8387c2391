/*
 * Tests the shared task downloader and the batch helper against a local server that can slow,
 * delay or refuse single files. Before each test a world is built and its start-up run to the end;
 * the test then adds tasks or a batch and moves the game on with RunUntil until a state is
 * reached. What happened is read from the task states, from the order of the callbacks and from
 * the number of requests the server received.
 */
using DevServer.ResourceServer;
using Quince.TinyNet;

namespace Integration.Tests.HotUpdate;

/// <summary>
/// The task downloader and the batch queue, in a game that has finished start-up (the asset address points at the
/// server's published bundles).
/// </summary>
public sealed class DownloadQueueTests : IAsyncLifetime
{
    private const string P1 = "prefabs/protobytes/p1.ab";
    private const string P2 = "prefabs/protobytes/p2.ab";
    private const string P9 = "prefabs/protobytes/p9.ab";
    private HotUpdateWorld world = null!;
    private ShellRun run = null!;
    /// <summary>
    /// Holds "name kind" entries in the order the callbacks ran, so tests can compare order as well
    /// as content. It starts empty because xUnit creates a new instance for each test.
    /// </summary>
    private readonly List<string> events = new();

    public async Task InitializeAsync()
    {
        world = await HotUpdateWorld.CreateAsync();
        world.DownloadRetry = 1;
        world.Build();
        // The run is taken to its end here, so the tests' own downloads do not mix with those of
        // start-up.
        run = world.Start();
        run.RunToEnd();
    }

    public async Task DisposeAsync()
    {
        // The run goes first because it was started from the world, which is still there while the
        // run shuts down.
        run.Dispose();
        await world.DisposeAsync();
    }

    private static HttpTaskDownloader Scheduler => HttpTaskDownloader.Instance;

    /// <summary>
    /// A limited rate keeps a transfer going over many frames, long enough for a test to see it in
    /// the Downloading state and act on it.
    /// </summary>
    private void Slow(string bundle, long bytesPerSecond = 100_000) =>
        world.Faults.Set(HotUpdateWorld.Served(bundle), new ResourceFault { BytesPerSecond = bytesPerSecond });

    private HttpDownloaderInfo Requester(string name, string file, bool must = false) => new()
    {
        filePath = file,
        isMust = must,
        progressCallback = (i, f) => events.Add(name + " progress"),
        finishCallback = i => events.Add(name + " finish"),
        failureCallback = i => events.Add(name + " failure"),
    };

    /// <summary>
    /// The count covers the world's whole life, so tests take it before they act and compare the
    /// difference.
    /// </summary>
    private int Requests(string bundle) => world.RequestsFor(HotUpdateWorld.Served(bundle)).Count;

    [Fact]
    public void Two_requesters_of_a_file_share_one_transfer_and_hear_of_it_in_registration_order()
    {
        Slow(P1, 200_000);
        int before = Requests(P1);
        var a = Scheduler.AddDwonloadTask(Requester("a", P1), 0);
        run.RunUntil(() => a.state == EDownloadState.Downloading, "the transfer");
        // Added while the transfer for a is under way: b is Downloading as soon as the call
        // returns, and holds the same hd as a.
        var b = Scheduler.AddDwonloadTask(Requester("b", P1), 0);
        Assert.Equal(EDownloadState.Downloading, b.state);
        Assert.Same(a.hd, b.hd);
        run.RunUntil(() => b.state == EDownloadState.Success, "the file");

        Assert.Equal(before + 1, Requests(P1));
        Assert.Equal(new[] { "a finish", "b finish" }, events.Where(e => e.EndsWith("finish")));
        // The entry just before b's first progress must be a's, which shows both were told in
        // turn. Had b no progress at all, IndexOf would give -1 and the next line would fail on
        // the index.
        int firstB = events.IndexOf("b progress");
        Assert.Equal("a progress", events[firstB - 1]);
    }

    [Fact]
    public void A_waiting_file_asked_for_again_with_a_higher_priority_starts_first()
    {
        // ToArray matters: without it each later pass over infos would run the Select again and
        // add the tasks anew.
        var infos = new[] { P1, P2, P9 }.Select(f => Scheduler.AddDwonloadTask(Requester(f, f), 0)).ToArray();
        Scheduler.AddDwonloadTask(Requester("urgent", P9), 5);
        // Stops as soon as any file has left Waiting, so the states still show which one went
        // first: P9, though it was added last.
        run.RunUntil(() => infos.Any(i => i.state != EDownloadState.Waiting), "the first start");

        Assert.Equal(new[] { EDownloadState.Waiting, EDownloadState.Waiting, EDownloadState.Downloading }, infos.Select(i => i.state));
        run.RunUntil(() => infos.All(i => i.state == EDownloadState.Success), "all files");
    }

    [Fact]
    public void A_must_have_requester_is_never_told_of_a_failure_while_the_others_are_and_the_file_comes_later()
    {
        // Only one request gets the 404, so a second attempt can succeed.
        world.Faults.Set(HotUpdateWorld.Served(P2), new ResourceFault { Status = 404, Times = 1 });
        var must = Scheduler.AddDwonloadTask(Requester("must", P2, must: true), 0);
        var other = Scheduler.AddDwonloadTask(Requester("other", P2), 0);
        run.RunUntil(() => must.state == EDownloadState.Success, "the retried file");

        Assert.Equal(EDownloadState.Failure, other.state);
        // Progress entries are left out because their number depends on timing. The list also
        // shows that "must failure" was not reported.
        Assert.Equal(new[] { "other failure", "must finish" }, events.Where(e => !e.EndsWith("progress")));
    }

    [Fact]
    public void A_failed_file_nobody_waits_for_is_dropped()
    {
        world.Faults.Set(HotUpdateWorld.Served(P2), new ResourceFault { Status = 404, Times = 1 });
        int before = Requests(P2);
        var only = Scheduler.AddDwonloadTask(Requester("only", P2), 0);
        run.RunUntil(() => only.state == EDownloadState.Failure, "the failure");
        // Fetching another file gives the downloader time to ask for P2 again if it had kept it;
        // the count below then shows only the one failed request.
        var later = Scheduler.AddDwonloadTask(Requester("later", P9), 0);
        run.RunUntil(() => later.state == EDownloadState.Success, "the next file");

        Assert.Equal(before + 1, Requests(P2));
    }

    [Fact]
    public void Withdrawing_one_of_two_requesters_keeps_the_transfer_and_withdrawing_the_last_frees_its_slot()
    {
        Slow(P1);
        Slow(P2);
        var a = Scheduler.AddDwonloadTask(Requester("a", P1), 0);
        var b = Scheduler.AddDwonloadTask(Requester("b", P1), 0);
        var c = Scheduler.AddDwonloadTask(Requester("c", P2), 0);
        var d = Scheduler.AddDwonloadTask(Requester("d", P9), 0);
        // Four requesters but three files: a and b share P1, c has P2, and these two transfers
        // leave P9 waiting.
        run.RunUntil(() => a.state == EDownloadState.Downloading && c.state == EDownloadState.Downloading, "two transfers");
        Assert.Equal(EDownloadState.Waiting, d.state);

        // P1 still has b, so its transfer goes on; P2 loses its last requester with c, and that
        // slot lets P9 start.
        Scheduler.StopDownloadTask(a);
        Scheduler.StopDownloadTask(c);
        run.RunUntil(() => d.state == EDownloadState.Success, "the file that waited");
        world.Faults.Clear(HotUpdateWorld.Served(P1));
        run.RunUntil(() => b.state == EDownloadState.Success, "the shared file");
        Assert.DoesNotContain("a finish", events);
        Assert.DoesNotContain("c finish", events);
    }

    [Fact]
    public void An_empty_batch_finishes_at_once()
    {
        var helper = new HttpQueueHelper();
        var reports = new List<string>();
        helper.progressCallback = (p, s) => reports.Add($"progress {p} {s}");
        helper.finishCallback = q => reports.Add($"finish {q.Count}");
        helper.SetDownLoadQueue(new Queue<HttpQueueInfo>());
        helper.StartDownload();

        // No frame is run between StartDownload and this check, so both callbacks must come from
        // within the calls above.
        Assert.True(helper.IsDone());
        Assert.Equal(new[] { "progress 1 1", "finish 0" }, reports);
    }

    [Fact]
    public void A_batch_runs_two_files_at_once_and_starts_the_third_when_one_finishes()
    {
        // The delays hold the first two transfers open, so the third file has no free place while
        // the test looks.
        world.Faults.Set(HotUpdateWorld.Served(P1), new ResourceFault { DelayMs = 1500, Times = 1 });
        world.Faults.Set(HotUpdateWorld.Served(P2), new ResourceFault { DelayMs = 1500, Times = 1 });
        var finished = new List<string>();
        var helper = new HttpQueueHelper { finishCallback = q => finished.AddRange(q) };
        helper.SetDownLoadQueue(new Queue<HttpQueueInfo>(new[] { P1, P2, P9 }.Select(f => new HttpQueueInfo(f, 0))));
        helper.StartDownload();
        string thirdTemp = Path.Combine(world.CacheAb, P9 + ".tmp");
        run.RunUntil(() => File.Exists(Path.Combine(world.CacheAb, P2 + ".tmp")), "the second transfer");
        // The .tmp file marks a transfer that has begun. Twenty more frames give a third one the
        // chance to appear before its absence is checked.
        run.Frames(20);
        Assert.False(File.Exists(thirdTemp));
        run.RunUntil(helper.IsDone, "the batch");
        // Both sides are sorted because the order in which the files finish is not part of the
        // rule.
        Assert.Equal(new[] { P1, P2, P9 }.Order(), finished.Order());
    }

    [Fact]
    public void A_failed_batch_reports_once_nothing_is_in_flight_and_a_retry_fetches_only_what_is_left()
    {
        world.Faults.Set(HotUpdateWorld.Served(P2), new ResourceFault { Status = 404, Times = 1 });
        int before = Requests(P2);
        var reports = new List<string>();
        var helper = new HttpQueueHelper();
        helper.finishProgressCallback = q => reports.Add("partial " + string.Join(",", q));
        helper.finishCallback = q => reports.Add("finish " + string.Join(",", q));
        // The retry is started from inside the failure callback, after StopDownload, and the batch
        // then goes on under the same helper.
        helper.failureCallback = () =>
        {
            reports.Add("failure");
            helper.StopDownload();
            helper.RetryDownload();
        };
        helper.SetDownLoadQueue(new Queue<HttpQueueInfo>(new[] { new HttpQueueInfo(P9, 0), new HttpQueueInfo(P2, 0) }));
        helper.StartDownload();
        run.RunUntil(helper.IsDone, "the batch");

        // P9 arrives and P2 gets the 404, so the partial report names P9 alone. The final report
        // names only P2, as P9 is not fetched again. P2 has two requests: the failed one and the
        // retry.
        Assert.Equal(new[] { "partial " + P9, "failure", "finish " + P2 }, reports);
        Assert.Equal(before + 2, Requests(P2));
    }
}
