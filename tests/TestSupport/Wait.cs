using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace TestSupport;

/// <summary>
/// Bounded waits for something that happens on another thread or process. Each round runs the caller's step (a frame,
/// a pump) and then checks the condition; between rounds the thread gives way for a millisecond so the workers it
/// waits for can run. The condition decides when the wait ends, never the time: past the patience it fails with a
/// message naming what was awaited.
/// </summary>
public static class Wait
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Runs <paramref name="round"/> until <paramref name="done"/> holds (checked before the first round too);
    /// <paramref name="detail"/> adds what the failure message should show (recent log lines, events seen).
    /// </summary>
    public static void Until(Func<bool> done, Action? round = null, string? what = null, TimeSpan? patience = null,
        Func<string>? detail = null, [CallerArgumentExpression(nameof(done))] string condition = "")
    {
        var attempt = new Attempt(done, round, what ?? condition, patience ?? Patience, detail);
        while (attempt.Again()) Thread.Sleep(1);
    }

    /// <summary><see cref="Until"/> for asynchronous tests: the pause between rounds does not hold the thread.</summary>
    public static async Task UntilAsync(Func<bool> done, Action? round = null, string? what = null, TimeSpan? patience = null,
        Func<string>? detail = null, [CallerArgumentExpression(nameof(done))] string condition = "")
    {
        var attempt = new Attempt(done, round, what ?? condition, patience ?? Patience, detail);
        while (attempt.Again()) await Task.Delay(1);
    }

    /// <summary>
    /// Runs rounds for a span of real time: for behaviour paced by real-time timers (a socket's heartbeat), and for
    /// checks that nothing more arrives once what could arrive has had that long.
    /// </summary>
    public static void For(TimeSpan span, Action round)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            round();
            Thread.Sleep(1);
        } while (clock.Elapsed < span);
        round();
    }

    public static async Task ForAsync(TimeSpan span, Action round)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            round();
            await Task.Delay(1);
        } while (clock.Elapsed < span);
        round();
    }

    /// <summary>One bounded wait: each call checks, runs a round and checks again; true while there is more to wait for.</summary>
    private sealed class Attempt(Func<bool> done, Action? round, string what, TimeSpan limit, Func<string>? detail)
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();

        public bool Again()
        {
            if (done()) return false;
            if (_clock.Elapsed > limit)
            {
                string message = $"waited {limit.TotalSeconds:0.#} s for {what}";
                string? more = detail?.Invoke();
                throw new TimeoutException(string.IsNullOrEmpty(more) ? message : message + "\n" + more);
            }
            round?.Invoke();
            return !done();
        }
    }
}
