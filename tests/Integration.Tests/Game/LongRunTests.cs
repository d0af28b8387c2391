using System.Globalization;
using System.Text.RegularExpressions;

namespace Integration.Tests.Game;

/// <summary>
/// The built game headless for a quarter of an hour of game time in tenths of a second (a few seconds of wall time):
/// the whole factory at work — line, coins, managers, carts, forklift, sounds, the hot update at the start — logs no
/// error, and after its first minute neither opens more bundles nor keeps more objects alive.
/// </summary>
public sealed class LongRunTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private static readonly Regex Report = new(@"^game time (\d+) s: (\d+) bundles open, (\d+) objects$");
    private readonly TempFolder temp = new("factory-long-run");

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Fifteen_minutes_of_game_time_log_no_error_and_hold_bundles_and_objects_steady_after_the_first_minute()
    {
        using var game = new GameProcess("--headless", "--fresh", "--frames", "9300", "--step", "0.1", "--data-dir", temp.Path);
        Assert.Equal(0, game.WaitForExit(Patience));
        Assert.Empty(game.FailureLines);
        var output = game.Output.ToList();
        int started = output.FindIndex(l => l.Contains("StartGame: version 1.0.1", StringComparison.Ordinal));
        Assert.True(started >= 0, game.Transcript);
        var reports = output.Skip(started).Select(l => Report.Match(l)).Where(m => m.Success)
            .Select(m => (Seconds: Int(m, 1), Bundles: Int(m, 2), Objects: Int(m, 3))).ToList();
        // The first report after the start shows the factory standing; ten minutes follow it.
        Assert.True(reports.Count >= 11, game.Transcript);
        var settled = reports[1..];
        Assert.All(settled, r => Assert.Equal(reports[0].Bundles, r.Bundles));
        // Some objects come and go (coins in flight, sound channels, crates being carried): a few either way, while a
        // leak of one object per crate, coin or trip would add hundreds over these minutes.
        int half = settled.Count / 2, earlyMost = settled.Take(half).Max(r => r.Objects);
        Assert.All(settled.Skip(half), r => Assert.True(r.Objects <= earlyMost + 10,
            $"objects grew to {r.Objects} at {r.Seconds} s, at most {earlyMost} in the minutes before:\n{string.Join("\n", reports)}"));
        Assert.True(reports[0].Objects > 200, $"the factory stands with its managers, carts and coins: {reports[0]}");
        Assert.Equal(["应用程序结束"], File.ReadAllLines(Path.Combine(temp.Path, "client_Data", "Log.txt")).Where(l => l.Length > 0));
    }

    private static int Int(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
}
