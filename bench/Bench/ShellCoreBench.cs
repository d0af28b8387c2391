/*
 * Times three independent parts, with the console echo off so that printing does not enter the
 * figures. Run opens an engine host on a stepped clock and calls the parts one after another; the
 * timer pass also steps that host once before it measures. Each part does its setup outside the
 * timed delegates, repeats the work many times inside them, and divides the seconds by the number
 * of repeats before it reports. The timer and cipher parts also check their own result and throw,
 * so a figure is not printed for work that was not done.
 */
using System.Text;
using Engine;

namespace Bench;

/// <summary>
/// The shell's core: log calls below the threshold from C# and from the scripts, one timer pass over 10,000 due timers against a plain loop
/// calling 10,000 delegates, and the settings cipher over a 10 KB settings file.
/// </summary>
public sealed class ShellCoreBench : IBenchArea
{
    public string Name => "core";

    public void Run()
    {
        Debug.EchoToConsole = false;
        using var host = new EngineHost(new EngineHostOptions { Clock = new SteppedClock() });
        FilteredLog();
        TimerPass(host);
        SettingsCipher();
    }

    /// <summary>What an empty exported static call taking one string costs the scripts: the baseline of a log call.</summary>
    public static class Baseline
    {
        public static void Take(string text) { }
    }

    /// <summary>
    /// Log calls below the threshold: from C# with a constant and with a formatted text and arguments; from the
    /// scripts through the exported API with a constant, a formatted text and arguments, and a concatenation, against
    /// an empty exported static call taking one string.
    /// </summary>
    private static void FilteredLog()
    {
        const int calls = 5_000_000;
        // The level is static, so this one assignment filters the C# calls and the calls the Lua
        // chunks make through the exported type.
        Logger.logLevel = Logger.LogerLevel.RELEASE;
        int frame = 7;
        var cs = Measure.Alternate(5,
            () =>
            {
                for (int i = 0; i < calls; i++) Logger.Log("a message below the threshold");
            },
            () =>
            {
                for (int i = 0; i < calls; i++) Logger.LogFormat("frame {0} of {1}", frame, "bench");
            });
        Measure.Report("C#: Logger.Log(constant) below the threshold", cs[0].Per(calls), 1e9, "ns/call");
        Measure.Report("C#: Logger.LogFormat(text, 2 arguments) below the threshold", cs[1].Per(calls), 1e9, "ns/call");
        Measure.Report("  bytes allocated per formatted call (the caller's array and box)", Measure.Allocated(() => Logger.LogFormat("frame {0} of {1}", frame, "bench")), "B");

        using var lua = new LuaRuntime.LuaState();
        var logger = ExportedApi.ShellTypes.Single(t => t.Type == typeof(Logger));
        lua.Types.Register(logger.Type, logger.Export);
        lua.Types.Register(typeof(Baseline), new LuaRuntime.TypeExport { LuaPath = "Baseline" });
        // The order must match names and the index tests below: 0 is the baseline, 1 and 2 are
        // compared with it, 3 builds a string. Each chunk keeps the function in a local, so the
        // loop does not look it up again on every call. The doubled braces leave {0} and {1} in
        // the Lua text.
        string[] chunks =
        [
            $"local f = Baseline.Take for i = 1, {calls} do f('a message below the threshold') end",
            $"local f = Logger.Log for i = 1, {calls} do f('a message below the threshold') end",
            $"local f = Logger.AssertFormat for i = 1, {calls} do f(true, 'frame {{0}} of {{1}}', i, 'bench') end",
            $"local f = Logger.Log for i = 1, {calls} do f('frame ' .. i) end",
        ];
        // Loading happens here, ahead of the timing, so parsing the chunks is not counted.
        var loaded = chunks.Select(c => lua.Load(c, "bench")).ToArray();
        var t = Measure.Alternate(5, loaded.Select(f => (Action)(() => f.Call())).ToArray());
        string[] names =
        [
            "scripts: empty exported static call taking one string", "scripts: Logger.Log(constant) below the threshold",
            "scripts: Logger.AssertFormat(true, text, 2 arguments), filtered", "scripts: Logger.Log('frame ' .. i), filtered",
        ];
        for (int i = 0; i < names.Length; i++)
        {
            Measure.Report(names[i], t[i].Per(calls), 1e9, "ns/call");
            // Runs the whole chunk once more and spreads its bytes over 5,000,000 calls. The goal
            // of 0 is left off the baseline and the last chunk, which makes a new string on each
            // turn.
            Measure.Report("  bytes allocated per call", Measure.Allocated(() => loaded[i].Call()) / (double)calls, "B", i is 1 or 2 ? "0" : null);
            if (i is 1 or 2) Measure.Ratio("  against the empty call", t[i], t[0], "within 1.2x");
        }
        foreach (var f in loaded) f.Dispose();
    }

    private static void TimerPass(EngineHost host)
    {
        const int timers = 10_000, passes = 500;
        long fired = 0;
        // Timers are static state, so the pass starts from an empty set and clears its own 10,000
        // at the end.
        TimerUnit.Reset();
        for (int i = 0; i < timers; i++) TimerUnit.AddTimer(0f, 0f, -1, () => fired++);
        host.Step(0.016f);
        // Calls the timer loop directly instead of stepping the host, so the rest of an engine
        // frame stays out of the time.
        double timerSeconds = Measure.Best(() =>
        {
            for (int p = 0; p < passes; p++) TimerUnit.Looper.OnLoopUpdate();
        });
        // A lower bound, 10,000 × 500 = 5,000,000, because the step above and repeated runs of the
        // delegate may add to the count.
        if (fired < (long)timers * passes) throw new InvalidOperationException("not every timer fired in every pass");

        var delegates = new List<Action>(timers);
        // The same counter is raised as in the timers, so both loops call an equally small body.
        // The check has already run, so these calls cannot satisfy it.
        for (int i = 0; i < timers; i++) delegates.Add(() => fired++);
        double plainSeconds = Measure.Best(() =>
        {
            for (int p = 0; p < passes; p++)
                for (int i = delegates.Count - 1; i >= 0; i--) delegates[i]();
        });
        TimerUnit.Reset();
        // Seconds for 500 passes become microseconds for one: 0.05 s would print as 100 us.
        Measure.Report("TimerUnit pass over 10,000 due timers", timerSeconds / passes * 1e6, "us");
        Measure.Report("plain loop calling 10,000 delegates", plainSeconds / passes * 1e6, "us");
        Measure.Ratio("timer pass against the plain loop", timerSeconds, plainSeconds, "within 3x");
    }

    private static void SettingsCipher()
    {
        var sb = new StringBuilder("{");
        // The limit counts characters, while the report counts UTF-8 bytes. The two Chinese
        // characters in an entry take three bytes each, so the printed size comes out above 10.0
        // KB.
        for (int i = 0; sb.Length < 10 * 1024; i++) sb.Append($"\"setting_{i}\":\"value number {i} 设置\",");
        // Drops the comma after the last entry. The text starts one character long, so the loop
        // has added at least one entry.
        sb.Length--;
        sb.Append('}');
        string json = sb.ToString();
        string key = Main.KEY_64, iv = Main.IV_64;
        const int rounds = 2_000;
        string cipher = Util.Encode(json, key, iv)!;
        double encode = Measure.Best(() =>
        {
            for (int i = 0; i < rounds; i++) Util.Encode(json, key, iv);
        });
        double decode = Measure.Best(() =>
        {
            for (int i = 0; i < rounds; i++) Util.Decode(cipher, key, iv);
        });
        // Checked outside the timed loops, which discard their results.
        if (Util.Decode(cipher, key, iv) != json) throw new InvalidOperationException("the settings cipher did not round-trip");
        Measure.Report($"Util.Encode of a {Encoding.UTF8.GetByteCount(json) / 1024.0:F1} KB settings file", encode / rounds * 1e6, "us");
        Measure.Report("Util.Decode of the same file", decode / rounds * 1e6, "us");
    }
}
