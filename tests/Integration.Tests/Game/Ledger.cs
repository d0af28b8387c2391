using System.Globalization;
using System.Text.RegularExpressions;

namespace Integration.Tests.Game;

/// <summary>
/// One accounts line of the game's progress ("账目：金币 M = 起始 S + 货箱 V×N … + 离线 O + 购买 P + 赠送 G - 升级 U"),
/// which the scripts log each minute of game time and when the game ends: the money, what the run started with, the
/// crates sold by the value each paid, and the coins of each other source.
/// </summary>
public sealed record Ledger(int Money, int Start, IReadOnlyDictionary<int, int> Crates, int Offline, int Purchases, int Gifts, int Upgrades)
{
    private static readonly Regex Line = new(
        @"账目：金币 (\d+) = 起始 (\d+) \+ 货箱 ((?:\d+×\d+ ?)+|0) \+ 离线 (\d+) \+ 购买 (\d+) \+ 赠送 (\d+) - 升级 (\d+)$");

    /// <summary>What a crate pays: 25 coins, 10 more for every level the three machines gained, twice that while the
    /// ad's boost lasts.</summary>
    public static int CrateValue(int levelsGained, bool boosted) => (25 + 10 * levelsGained) * (boosted ? 2 : 1);

    /// <summary>The price of each machine's levels 2 to 5.</summary>
    public static readonly int[] UpgradePrices = [100, 250, 600, 1500];

    public int CratesSold => Crates.Values.Sum();

    /// <summary>The money the sources add up to.</summary>
    public int Balance => Start + Crates.Sum(c => c.Key * c.Value) + Offline + Purchases + Gifts - Upgrades;

    /// <summary>Every accounts line of the output, in order.</summary>
    public static List<Ledger> All(IEnumerable<string> output) =>
        output.Select(l => Line.Match(l)).Where(m => m.Success).Select(Read).ToList();

    private static Ledger Read(Match m)
    {
        int Int(int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
        var crates = m.Groups[3].Value == "0" ? new Dictionary<int, int>() : m.Groups[3].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('×')).ToDictionary(p => int.Parse(p[0], CultureInfo.InvariantCulture), p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return new Ledger(Int(1), Int(2), crates, Int(4), Int(5), Int(6), Int(7));
    }
}
