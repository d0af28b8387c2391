using Engine;

namespace Platform.Desktop;

/// <summary>
/// Hands the host's delayed answers to its thread when their time has come, in the game's unscaled time. Answers may
/// be put off from any thread; off the main thread the delay counts from the last frame.
/// </summary>
internal sealed class HostPump : GameBehaviour
{
    private readonly List<(float Due, long Order, Action Answer)> _pending = new();
    private readonly Lock _gate = new();
    private long _order;
    private float _now;

    public HostThread? Thread { get; set; }

    protected override void Awake() => _now = Time.unscaledTime;

    public void Later(float delaySeconds, Action answer)
    {
        if (delaySeconds <= 0f)
        {
            Thread?.Post(answer);
            return;
        }
        float now = MainThreadDispatcher.IsMainThread ? Time.unscaledTime : _now;
        lock (_gate) _pending.Add((now + delaySeconds, _order++, answer));
    }

    protected override void Update()
    {
        List<(float Due, long Order, Action Answer)> due;
        lock (_gate)
        {
            _now = Time.unscaledTime;
            if (_pending.Count == 0) return;
            due = _pending.Where(p => p.Due <= _now).OrderBy(p => p.Due).ThenBy(p => p.Order).ToList();
            foreach (var answer in due) _pending.Remove(answer);
        }
        foreach (var answer in due) Thread?.Post(answer.Answer);
    }
}
