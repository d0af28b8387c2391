/*
 * Runs the built game to its own end and judges it by its output, exit code and the files it
 * leaves in the data folder. Run is the common path: it starts a GameProcess, waits for StartGame
 * and then for the exit, and fails on a non-zero code or a failure line before the test sees the
 * output. xUnit makes a new object for each test, so runs within one test share a data folder and
 * its cache, while separate tests do not.
 */
using DevServer;
using Xunit.Abstractions;

namespace Integration.Tests.Game;

/// <summary>
/// The built game started headless with its built-in server: a first start finds the newer content version on the
/// server, downloads it and hands over to the scripts; a second start on the same data folder finds nothing to do.
/// </summary>
public sealed class GameStartTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Applies to each wait separately, so a slow run can take longer than this in all.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly TempFolder temp = new("factory-game");
    private string data => temp.Path;

    public void Dispose() => temp.Dispose();

    private string CachedFile(string rel) => Path.Combine(data, "client_Data", "abfile", rel);

    /// <summary>Runs the game headless; answers the time until the scripts started and the output.</summary>
    private (TimeSpan started, List<string> output) Run(params string[] extra) => Run(600, extra);

    /// <summary>
    /// The time counts from the creation of the GameProcess. The output is copied only after
    /// WaitForExit, which also waits for both output streams to finish, so late lines are not
    /// missed.
    /// </summary>
    private (TimeSpan started, List<string> output) Run(int frames, params string[] extra)
    {
        using var game = new GameProcess(["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data, .. extra]);
        var started = game.WaitFor("StartGame", Patience);
        Assert.Equal(0, game.WaitForExit(Patience));
        Assert.Empty(game.FailureLines);
        return (started, game.Output.ToList());
    }

    /// <summary>
    /// Answers -1 when no line contains the part; the tests use it for absence as well as for
    /// order.
    /// </summary>
    private static int IndexOf(List<string> lines, string part) => lines.FindIndex(l => l.Contains(part, StringComparison.Ordinal));

    [Fact]
    public void With_stats_the_run_ends_with_frame_time_percentiles_our_work_and_peak_memory()
    {
        var (_, output) = Run(90, "--fresh", "--stats");
        // Keeps what follows the line starting with "ran ". The exact count below means nothing is
        // printed after the three statistics lines; without a "ran " line the list is empty and
        // the count fails.
        var stats = output.SkipWhile(l => !l.StartsWith("ran ", StringComparison.Ordinal)).Skip(1).ToList();
        Assert.Equal(3, stats.Count);
        Assert.Matches(@"^stats: frame time p50 [\d.]+ p90 [\d.]+ p99 [\d.]+ max [\d.]+ ms over \d+ frames$", stats[0]);
        Assert.Matches(@"^stats: our work \(main thread CPU\) p50 [\d.]+ p90 [\d.]+ p99 [\d.]+ max [\d.]+ ms$", stats[1]);
        Assert.Matches(@"^stats: peak memory: working set [\d.]+ MB, managed heap [\d.]+ MB$", stats[2]);
    }

    [Fact]
    public void The_first_start_installs_the_newer_version_before_the_scripts_start_and_the_second_finds_nothing_to_update()
    {
        var (first, firstOutput) = Run("--fresh");
        Assert.True(IndexOf(firstOutput, "需要更新数量：2") >= 0, "the scripts and the press colour are new:\n" + string.Join("\n", firstOutput));
        int updated = IndexOf(firstOutput, "热更新下载完成");
        int startGame = IndexOf(firstOutput, "StartGame: version 1.0.1");
        // A missing download line gives -1, which a found StartGame line would exceed, so updated
        // is checked on its own before the order.
        Assert.True(updated >= 0 && startGame > updated, "the update must be downloaded before StartGame:\n" + string.Join("\n", firstOutput));
        Assert.Equal("1.0.1", File.ReadAllText(CachedFile("versions.json")));
        Assert.True(File.Exists(CachedFile("luaoutfile.ab")), "the newer scripts are in the cache");
        Assert.True(File.Exists(CachedFile("prefabs/material/pressbody.ab")), "the newer press colour is in the cache");
        Assert.False(File.Exists(CachedFile("prefabs/material/floor.ab")), "an unchanged bundle is read from the package");
        Assert.Equal(["应用程序结束"], LogFileLines());
        // Taken between the two runs: a second download would write the file again and change this
        // time.
        var downloaded = File.GetLastWriteTimeUtc(CachedFile("luaoutfile.ab"));

        var (second, secondOutput) = Run();
        Assert.Contains(secondOutput, l => l.Contains("是否需要更新：False", StringComparison.Ordinal));
        Assert.Equal(-1, IndexOf(secondOutput, "需要更新数量"));
        Assert.Equal(downloaded, File.GetLastWriteTimeUtc(CachedFile("luaoutfile.ab")));
        Assert.True(IndexOf(secondOutput, "StartGame: version 1.0.1") >= 0);
        // Still a single closing line after two runs on the same folder, so the log must not pile
        // up from start to start.
        Assert.Equal(["应用程序结束"], LogFileLines());
        output.WriteLine($"start to StartGame: first (with the hot update) {first.TotalMilliseconds:F0} ms, second {second.TotalMilliseconds:F0} ms");
    }

    [Fact]
    public async Task With_server_the_update_comes_from_the_resource_server_given()
    {
        await using var server = await DevServerHost.StartAsync(new DevServerOptions { ResourceDirectory = Path.Combine(GameProcess.GameDir, "server") });
        var (_, output) = Run(300, "--fresh", "--server", server.ResourceUrl);
        Assert.Contains(output, l => l.Contains("StartGame: version 1.0.1", StringComparison.Ordinal));
        // The version line alone does not tell which server delivered the update; this server's
        // own record of a successful request for the scripts does.
        Assert.Contains(server.Resources.Requests, r => r.Path.EndsWith("luaoutfile.ab", StringComparison.Ordinal) && r.Status == 200);
    }

    /// <summary>The non-empty lines of the log file; it holds errors, assertions and exceptions, and the closing line.</summary>
    private List<string> LogFileLines() =>
        File.ReadAllLines(Path.Combine(data, "client_Data", "Log.txt")).Where(l => l.Length > 0).ToList();
}
