/*
 * Checks when coroutines run and what they can wait for: frames, scaled or real seconds, the end
 * of a frame, operations, nested enumerators and other coroutines. Most tests start a shared
 * helper that yields a given list of waits and notes the frame number around each one. After some
 * frames the trace tells which waits have ended and when. The last tests cover the ways a
 * coroutine ends early: being stopped, its object being deactivated, or an exception.
 */
using System.Collections;
using Engine.Backend;

namespace Engine.Tests.Core;

public class RoutineTests : HostFixture
{
    private sealed class Runner : GameBehaviour { }

    private sealed class Op : AsyncOperation
    {
        /// <summary>
        /// Lets a test decide when the operation ends, through the Complete method of the base
        /// class.
        /// </summary>
        public void Done() => Complete();
    }

    private readonly Runner _runner;
    private readonly List<string> _trace = new();

    public RoutineTests() => _runner = new GameObject("runner").AddComponent<Runner>();

    /// <summary>
    /// An iterator's body does not run until it is first advanced, so the begin line marks when the
    /// scheduler really started it, not when Steps was called.
    /// </summary>
    private IEnumerator Steps(IEnumerable<object?> waits, string name)
    {
        _trace.Add($"{name}:begin@{Time.frameCount}");
        foreach (var w in waits)
        {
            yield return w;
            _trace.Add($"{name}:after {w?.GetType().Name ?? "null"}@{Time.frameCount}");
        }
    }

    [Fact]
    public void Runs_to_the_first_yield_at_once_and_resumes_after_the_next_frame_update()
    {
        _runner.StartCoroutine(Steps(new object?[] { null, null }, "r"));
        // Checked before any frame has run: StartCoroutine itself advances the routine to its
        // first yield.
        Assert.Equal(new[] { "r:begin@0" }, _trace);
        Frames(1);
        Frames(1);
        Assert.Equal(new[] { "r:begin@0", "r:after null@1", "r:after null@2" }, _trace);
    }

    [Fact]
    public void Seconds_wait_scaled_time_and_realtime_ignores_the_time_scale()
    {
        Time.timeScale = 0.5f;
        _runner.StartCoroutine(Steps(new object?[] { new WaitForSeconds(0.1f) }, "scaled"));
        _runner.StartCoroutine(Steps(new object?[] { new WaitForSecondsRealtime(0.1f) }, "real"));
        Frames(6, 0.02f); // 0.12 s real, 0.06 s scaled
        Assert.Contains(_trace, t => t.StartsWith("real:after"));
        Assert.DoesNotContain(_trace, t => t.StartsWith("scaled:after"));
        Frames(5, 0.02f); // 0.22 s real, 0.11 s scaled
        Assert.Contains(_trace, t => t.StartsWith("scaled:after"));
    }

    [Fact]
    public void End_of_frame_resumes_after_rendering_in_the_same_frame()
    {
        var order = new List<string>();
        Host.Renderer = new RecordingRenderer(order);
        IEnumerator R()
        {
            yield return new WaitForEndOfFrame();
            order.Add($"eof@{Time.frameCount}");
        }
        // A frame without the routine comes first, so the expected list shows that eof falls in
        // the frame it was started for, after that frame's rendering.
        Frames(1);
        _runner.StartCoroutine(R());
        Frames(1);
        Assert.Equal(new[] { "render@1", "render@2", "eof@2" }, order);
    }

    private sealed class RecordingRenderer(List<string> order) : IFrameRenderer
    {
        public void RenderFrame(EngineHost host) => order.Add($"render@{host.Time.frameCount}");
    }

    [Fact]
    public void Waits_for_an_operation_a_nested_enumerator_and_another_routine()
    {
        var op = new Op();
        _runner.StartCoroutine(Steps(new object?[] { op }, "op"));
        var other = _runner.StartCoroutine(Steps(new object?[] { null, null, null }, "other"));
        _runner.StartCoroutine(Steps(new object?[] { other }, "waiter"));
        _runner.StartCoroutine(Steps(new object?[] { Steps(new object?[] { null }, "inner") }, "outer"));
        Frames(2);
        Assert.DoesNotContain(_trace, t => t.StartsWith("op:after"));
        op.Done();
        Frames(2);
        Assert.Contains(_trace, t => t.StartsWith("op:after"));
        // The other routine yields null three times, resumes in frames 1, 2 and 3 and ends in the
        // third; its waiter must go on in that same frame.
        Assert.Contains("waiter:after Coroutine@3", _trace);
        // The nested enumerator ran inside the outer routine: inner began at once, outer went on when inner ended.
        Assert.Equal(_trace.IndexOf("outer:begin@0") + 1, _trace.IndexOf("inner:begin@0"));
        Assert.Contains(_trace, t => t.StartsWith("outer:after"));
    }

    [Fact]
    public void Stopping_a_routine_stops_the_enumerator_it_waits_in_and_deactivation_stops_all()
    {
        bool innerDisposed = false;
        IEnumerator Inner()
        {
            try { while (true) yield return null; }
            finally { innerDisposed = true; }
        }
        IEnumerator Outer()
        {
            yield return Inner();
            _trace.Add("outer went on");
        }
        var c = _runner.StartCoroutine(Outer());
        Frames(2);
        _runner.StopCoroutine(c);
        Frames(2);
        Assert.True(innerDisposed);
        Assert.Empty(_trace);

        _runner.StartCoroutine(Steps(new object?[] { null, null }, "x"));
        _runner.gameObject.SetActive(false);
        Frames(3);
        // Four frames have passed, so the routine begins at 4. It ran to its first yield at once,
        // and the deactivation keeps it from resuming.
        Assert.Equal(new[] { "x:begin@4" }, _trace);
    }

    [Fact]
    public void An_exception_in_a_routine_ends_it_with_a_log_line()
    {
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        var c = _runner.StartCoroutine(Bad());
        Frames(2);
        // The exception comes on the first resume, not inside StartCoroutine; it ends the routine
        // and goes to the log instead of reaching the test.
        Assert.True(c.IsFinished);
        Assert.Contains(Errors, e => e.Contains("routine failed"));
    }
}
