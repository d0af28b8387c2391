using System.Globalization;
using System.Text.RegularExpressions;

namespace Integration.Tests.Game;

/// <summary>
/// The built game headless for a quarter of an hour of game time in tenths of a second (a few seconds of wall time):
/// the whole factory at work — line, coins, managers, carts, forklift, sounds, the version check, the hot update at
/// the start — logs no error; a minute after the factory opened it neither opens more bundles nor keeps more objects
/// (pooled coins, sound channels and carried crates count whether in use or not); and its money is what the income
/// rules make of the crates the line sold, kept exactly for the next start.
/// </summary>
public sealed class LongRunTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private static readonly Regex Report = new(@"^game time (\d+) s: (\d+) bundles open, (\d+) objects$");
    private readonly TempFolder temp = new("factory-long-run");

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Fifteen_minutes_of_game_time_log_no_error_hold_bundles_and_objects_steady_and_earn_what_the_line_sold()
    {
        List<string> output;
        using (var game = new GameProcess("--headless", "--fresh", "--frames", "9300", "--step", "0.1", "--data-dir", temp.Path))
        {
            Assert.Equal(0, game.WaitForExit(Patience));
            Assert.Empty(game.FailureLines);
            output = game.Output.ToList();
        }
        int started = output.FindIndex(l => l.Contains("StartGame: version 1.0.1", StringComparison.Ordinal));
        int opened = output.FindIndex(l => l.Contains("工厂已开工", StringComparison.Ordinal));
        Assert.True(started >= 0 && opened > started, string.Join("\n", output));
        // The factory's machines, crates and coins arrive within the minute its scene opened; from the report after
        // that minute's, ten more minutes follow.
        var reports = output.Skip(opened).Select(l => Report.Match(l)).Where(m => m.Success)
            .Select(m => (Seconds: Int(m, 1), Bundles: Int(m, 2), Objects: Int(m, 3))).Skip(1).ToList();
        Assert.True(reports.Count >= 11, string.Join("\n", output));
        Assert.True(reports[0].Objects > 200, $"the factory stands with its managers, carts and coins: {reports[0]}");
        Assert.All(reports[1..], r => Assert.True(r.Bundles == reports[0].Bundles && r.Objects == reports[0].Objects,
            $"at {r.Seconds} s {r.Bundles} bundles and {r.Objects} objects, after {reports[0]}:\n{string.Join("\n", reports)}"));
        Assert.Equal(["应用程序结束"], File.ReadAllLines(Path.Combine(temp.Path, "client_Data", "Log.txt")).Where(l => l.Length > 0));

        // Nobody plays: the machines stay at level 1 and every crate pays the base value.
        var ledgers = Ledger.All(output);
        Assert.True(ledgers.Count >= 12, string.Join("\n", output));
        Assert.All(ledgers, l =>
        {
            Assert.True(l.Money == l.Balance, $"money {l.Money}, the sources add up to {l.Balance}: {l}");
            Assert.Equal((50, 0, 0, 0, 0), (l.Start, l.Offline, l.Purchases, l.Gifts, l.Upgrades));
            Assert.All(l.Crates.Keys, value => Assert.Equal(Ledger.CrateValue(0, false), value));
        });
        // Five crates ride the 16 m belt at 2.2 m/s: 0.6875 crates a second, 41.25 in each minute between two lines
        // (the first line's own minute began before the line ran; the last line is the end of the game).
        var everyMinute = ledgers[..^1];
        var minutes = everyMinute.Zip(everyMinute.Skip(1), (a, b) => b.CratesSold - a.CratesSold).ToList();
        Assert.All(minutes, sold => Assert.InRange(sold, 41, 42));
        Assert.InRange(minutes.Sum() - 41.25 * minutes.Count, -1, 1);

        // The money at the end is what the next start finds.
        using var next = new GameProcess("--headless", "--frames", "400", "--step", "0.1", "--data-dir", temp.Path);
        Assert.Equal(0, next.WaitForExit(Patience));
        Assert.Empty(next.FailureLines);
        Assert.Contains(next.Output, l => l.Contains($"进度：金币 {ledgers[^1].Money}，", StringComparison.Ordinal));
    }

    private static int Int(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
}
