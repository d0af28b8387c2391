using System.Diagnostics;
using Engine;
using Engine.Tweening;

namespace Bench;

/// <summary>
/// 10,000 running tweens (moves, scales and rotations of transforms, endless yoyo loops, mixed eases) stepped by the
/// engine host, against the baseline of the same motion written by hand: 10,000 components that ease their own
/// transform in Update. The two phases alternate frame block by frame block in one run; min and median per frame,
/// the CPU time of the process per frame, and the bytes allocated per frame after warm-up.
/// </summary>
public sealed class TweenBench : IBenchArea
{
    private const int Count = 10_000, Blocks = 15, FramesPerBlock = 40;
    private static readonly EaseType[] Eases = [EaseType.Linear, EaseType.OutQuad, EaseType.InOutSine, EaseType.OutBack, EaseType.OutBounce];

    public string Name => "tween";

    /// <summary>The hand-written baseline: a component that moves its transform back and forth in Update.</summary>
    private sealed class HandEased : GameBehaviour
    {
        public Vector3 to;
        public float duration = 1f, t;
        public EaseType ease;
        public int kind;

        protected override void Update()
        {
            t += Time.deltaTime;
            float p = t / duration % 2f;
            float e = Easing.Evaluate(ease, p <= 1f ? p : 2f - p);
            var v = to * e;
            switch (kind)
            {
                case 0: transform.localPosition = v; break;
                case 1: transform.localScale = v; break;
                default: transform.localRotation = Quaternion.Euler(v); break;
            }
        }
    }

    public void Run()
    {
        Engine.Debug.EchoToConsole = false;
        using var host = new EngineHost(new EngineHostOptions { Clock = new SteppedClock() });
        var tweened = new List<Transform>();
        var handMade = new List<HandEased>();
        for (int i = 0; i < Count; i++)
        {
            var tf = new GameObject("t" + i).transform;
            tweened.Add(tf);
            var end = new Vector3(i % 7, i % 5, i % 3);
            var tween = (i % 3) switch
            {
                0 => tf.DOLocalMove(end, 1f + i % 4 * 0.25f),
                1 => tf.DOScale(end, 1f + i % 4 * 0.25f),
                _ => tf.DOLocalRotate(end * 30f, 1f + i % 4 * 0.25f),
            };
            tween.SetEase(Eases[i % Eases.Length]).SetLoops(-1, LoopMode.Yoyo);

            var h = new GameObject("h" + i).AddComponent<HandEased>();
            h.to = end * (i % 3 == 2 ? 30f : 1f);
            h.kind = i % 3;
            h.ease = Eases[i % Eases.Length];
            h.duration = 1f + i % 4 * 0.25f;
            h.enabled = false;
            handMade.Add(h);
        }
        for (int f = 0; f < 30; f++) host.Step(1f / 60f);

        var tweenTimes = new List<double>();
        var handTimes = new List<double>();
        var process = Process.GetCurrentProcess();
        double tweenCpu = 0;
        long tweenBytes = 0, handBytes = 0;
        var sw = new Stopwatch();
        for (int block = 0; block < Blocks; block++)
        {
            // Tween phase: the hand-made components are off.
            Tweens.PlayAll();
            double cpu0 = process.TotalProcessorTime.TotalSeconds;
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int f = 0; f < FramesPerBlock; f++) host.Step(1f / 60f);
            tweenTimes.Add(sw.Elapsed.TotalMilliseconds / FramesPerBlock);
            tweenBytes += GC.GetAllocatedBytesForCurrentThread() - bytes0;
            tweenCpu += process.TotalProcessorTime.TotalSeconds - cpu0;
            Tweens.PauseAll();

            // Baseline phase: the same motion by hand, tweens paused.
            foreach (var h in handMade) h.enabled = true;
            host.Step(1f / 60f);
            bytes0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int f = 0; f < FramesPerBlock; f++) host.Step(1f / 60f);
            handTimes.Add(sw.Elapsed.TotalMilliseconds / FramesPerBlock);
            handBytes += GC.GetAllocatedBytesForCurrentThread() - bytes0;
            foreach (var h in handMade) h.enabled = false;
            host.Step(1f / 60f);
        }

        Measure.Report("10,000 tweens, frame (wall) min", tweenTimes.Min(), "ms", "under 1 ms");
        Measure.Report("10,000 tweens, frame (wall) median", Median(tweenTimes), "ms");
        Measure.Report("10,000 tweens, process CPU per frame", tweenCpu * 1e3 / (Blocks * FramesPerBlock), "ms", "under 1 ms");
        Measure.Report("10,000 tweens, bytes allocated per frame", (double)tweenBytes / (Blocks * FramesPerBlock), "B", "0");
        Measure.Report("10,000 hand-eased components, frame (wall) min", handTimes.Min(), "ms");
        Measure.Report("10,000 hand-eased components, frame (wall) median", Median(handTimes), "ms");
        Measure.Report("10,000 hand-eased components, bytes allocated per frame", (double)handBytes / (Blocks * FramesPerBlock), "B");
        Measure.Ratio("tweens against hand-eased components (median)", Median(tweenTimes), Median(handTimes), "about 1 or less");
        GC.KeepAlive(tweened);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
