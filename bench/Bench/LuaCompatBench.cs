using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// Side by side: every case of bench/compat/*-cases.lua runs under the real libraries (lua5.4 with LPeg 1.0.2 and
/// lua-cjson 2.1) and under ours, and each line that differs is printed. Cases named "exact ..." are where ours
/// keeps numbers exact by design (src/Lua/README.md); a case during which the real library ends its process is
/// reported as such and the rest run on.
/// </summary>
public sealed partial class LuaCompatBench : IBenchArea
{
    public string Name => "lua-compat";

    public void Run()
    {
        if (!LuaProcesses.RealLibrariesInstalled())
            return;
        foreach (var name in new[] { "lpeg-cases.lua", "cjson-cases.lua" })
        {
            var file = LuaProcesses.CompatFile(name);
            using var state = LuaProcesses.NewState();
            var ours = LuaProcesses.RunOurs(state, file);
            var real = RunRealAcrossCrashes(file, ours);
            int differences = 0, documented = 0, crashes = 0;
            foreach (var (oursLine, realLine) in ours.Zip(real))
            {
                if (Normalize(oursLine) == Normalize(realLine))
                    continue;
                var exact = oursLine.StartsWith("exact ", StringComparison.Ordinal);
                var crashed = realLine.EndsWith(CrashNote, StringComparison.Ordinal) || realLine.Contains(CrashNote + " (", StringComparison.Ordinal);
                if (exact) documented++;
                else if (crashed) crashes++;
                else differences++;
                Console.WriteLine($"  {(exact ? "documented" : crashed ? "real library crashed" : "DIFFERS")}  {CaseName(oursLine)}");
                Console.WriteLine($"      real: {realLine}");
                Console.WriteLine($"      ours: {oursLine}");
            }
            Console.WriteLine($"  {name}: {ours.Length} cases, {differences} differences, {documented} documented, {crashes} where the real library crashed");
        }
    }

    /// <summary>The real library's line for each of our cases; where its process crashes, a crash line for that case
    /// and the run goes on from the next case.</summary>
    private static List<string> RunRealAcrossCrashes(string file, string[] ours)
    {
        var lines = new List<string>();
        string? from = null;
        while (lines.Count < ours.Length)
        {
            var (exitCode, printed) = LuaProcesses.RunReal(file, null, from);
            lines.AddRange(printed);
            if (exitCode == 0 || lines.Count >= ours.Length)
                break;
            lines.Add($"{CaseName(ours[lines.Count])}: {CrashNote} ({exitCode})");
            if (lines.Count >= ours.Length)
                break;
            from = CaseName(ours[lines.Count]);
        }
        return lines;
    }

    private const string CrashNote = "the real library ended its process";

    private static string CaseName(string line) => line[..Math.Max(0, line.IndexOf(": ", StringComparison.Ordinal))];

    /// <summary>Addresses differ from run to run ("table: 0x55..."), and so does where a chunk is named from.</summary>
    private static string Normalize(string line) => Address().Replace(line, "0x?");

    [GeneratedRegex("0x[0-9a-f]{6,}")]
    private static partial Regex Address();
}
