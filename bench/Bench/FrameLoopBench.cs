/*
 * Steps a host holding 10,000 trivial components 200 times per measurement and divides the best
 * time down to one component's share.
 */
using Engine;

namespace Bench;

/// <summary>The cost of one frame per updating component, with 10,000 components that each do a little work.</summary>
public sealed class FrameLoopBench : IBenchArea
{
    public string Name => "frame";

    private sealed class Worker : GameBehaviour
    {
        public float acc;
        protected override void Update() => acc += Time.deltaTime;
    }

    public void Run()
    {
        const int count = 10_000, frames = 200;
        Debug.EchoToConsole = false;
        using var host = new EngineHost(new EngineHostOptions { Clock = new SteppedClock() });
        for (int i = 0; i < count; i++) new GameObject("w" + i).AddComponent<Worker>();
        // One step outside the measurement keeps first-frame work out of the result.
        host.Step(0.016f);
        double seconds = Measure.Best(() =>
        {
            for (int f = 0; f < frames; f++) host.Step(0.016f);
        });
        // For example, 0.1 s / 200 frames / 10,000 components is 50 ns, exactly the goal's limit.
        double nsPerComponent = seconds / frames / count * 1e9;
        Measure.Report("frame with 10,000 updating components, per component", nsPerComponent, "ns", "under 50 ns");
        Measure.Report("whole frame", seconds / frames * 1e3, "ms");
    }
}
