namespace Bench;

/// <summary>
/// lpeg and cjson against the C libraries they stand in for: the cases of bench/compat/speed-cases.lua (cjson
/// decode and encode of 680 KB, lpeg tokenizing 775 KB into a table, building and compiling a 1,000-way choice),
/// run in turn under Debian's lua5.4 with LPeg and lua-cjson and under ours, seven rounds alternating; min and
/// median of each, and ours over theirs against the goal of 1.5.
/// </summary>
public sealed class LuaLibsBench : IBenchArea
{
    private const int Rounds = 7;

    public string Name => "lua-libs";

    public void Run()
    {
        if (!LuaProcesses.RealLibrariesInstalled())
            return;
        var file = LuaProcesses.CompatFile("speed-cases.lua");
        var real = new Dictionary<string, List<double>>();
        var ours = new Dictionary<string, List<double>>();
        using var state = LuaProcesses.NewState();
        for (int round = 0; round < Rounds; round++)
        {
            Collect(real, LuaProcesses.RunReal(file, null, null).Lines);
            Collect(ours, LuaProcesses.RunOurs(state, file));
        }
        foreach (var (name, times) in ours)
        {
            var theirs = real.GetValueOrDefault(name) ?? [];
            Measure.Report(name + ", C library min / median", Min(theirs) * 1e3, $"ms / {Median(theirs) * 1e3:F2} ms");
            Measure.Report(name + ", ours min / median", Min(times) * 1e3, $"ms / {Median(times) * 1e3:F2} ms");
            Measure.Ratio("  ours / C library (minimums)", Min(times), Min(theirs), "<= 1.5");
            Measure.Ratio("  ours / C library (medians)", Median(times), Median(theirs), "<= 1.5");
        }
    }

    private static void Collect(Dictionary<string, List<double>> into, string[] lines)
    {
        foreach (var line in lines)
        {
            var tab = line.LastIndexOf('\t');
            if (tab < 0)
                continue;
            var name = line[..tab];
            if (!into.TryGetValue(name, out var list))
                into[name] = list = [];
            list.Add(double.Parse(line[(tab + 1)..], System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private static double Min(List<double> times) => times.Count == 0 ? double.NaN : times.Min();

    private static double Median(List<double> times)
    {
        if (times.Count == 0)
            return double.NaN;
        var sorted = times.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
