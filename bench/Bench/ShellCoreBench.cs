using System.Text;
using Engine;

namespace Bench;

/// <summary>
/// The shell's core: a log call below the threshold, one timer pass over 10,000 due timers against a plain loop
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

    private static void FilteredLog()
    {
        const int calls = 20_000_000;
        Logger.logLevel = Logger.LogerLevel.RELEASE;
        double seconds = Measure.Best(() =>
        {
            for (int i = 0; i < calls; i++) Logger.Log("a message below the threshold");
        });
        Measure.Report("Logger.Log below the threshold, per call", seconds / calls * 1e9, "ns", "under 20 ns");
    }

    private static void TimerPass(EngineHost host)
    {
        const int timers = 10_000, passes = 500;
        long fired = 0;
        TimerUnit.Reset();
        for (int i = 0; i < timers; i++) TimerUnit.AddTimer(0f, 0f, -1, () => fired++);
        host.Step(0.016f);
        double timerSeconds = Measure.Best(() =>
        {
            for (int p = 0; p < passes; p++) TimerUnit.Looper.OnLoopUpdate();
        });
        if (fired < (long)timers * passes) throw new InvalidOperationException("not every timer fired in every pass");

        var delegates = new List<Action>(timers);
        for (int i = 0; i < timers; i++) delegates.Add(() => fired++);
        double plainSeconds = Measure.Best(() =>
        {
            for (int p = 0; p < passes; p++)
                for (int i = delegates.Count - 1; i >= 0; i--) delegates[i]();
        });
        TimerUnit.Reset();
        Measure.Report("TimerUnit pass over 10,000 due timers", timerSeconds / passes * 1e6, "us");
        Measure.Report("plain loop calling 10,000 delegates", plainSeconds / passes * 1e6, "us");
        Measure.Ratio("timer pass against the plain loop", timerSeconds, plainSeconds, "within 3x");
    }

    private static void SettingsCipher()
    {
        var sb = new StringBuilder("{");
        for (int i = 0; sb.Length < 10 * 1024; i++) sb.Append($"\"setting_{i}\":\"value number {i} 设置\",");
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
        if (Util.Decode(cipher, key, iv) != json) throw new InvalidOperationException("the settings cipher did not round-trip");
        Measure.Report($"Util.Encode of a {Encoding.UTF8.GetByteCount(json) / 1024.0:F1} KB settings file", encode / rounds * 1e6, "us");
        Measure.Report("Util.Decode of the same file", decode / rounds * 1e6, "us");
    }
}
