using Engine;

namespace Platform.Desktop;

/// <summary>Hands the host's delayed answers to its thread when their time has come (the game's unscaled time).</summary>
internal sealed class HostPump : GameBehaviour
{
    private readonly List<(float Due, long Order, Action Answer)> _pending = new();
    private long _order;

    public HostThread? Thread { get; set; }

    public void Later(float delaySeconds, Action answer)
    {
        if (delaySeconds <= 0f)
        {
            Thread?.Post(answer);
            return;
        }
        _pending.Add((Time.unscaledTime + delaySeconds, _order++, answer));
    }

    protected override void Update()
    {
        if (_pending.Count == 0) return;
        float now = Time.unscaledTime;
        foreach (var due in _pending.Where(p => p.Due <= now).OrderBy(p => p.Due).ThenBy(p => p.Order).ToList())
        {
            _pending.Remove(due);
            Thread?.Post(due.Answer);
        }
    }
}
