/*
 * Start subscribes Advance to the registry's Tick event and Stop unsubscribes it; _running mirrors
 * that subscription, so a second Stop does nothing.
 */
namespace Engine.UI;

/// <summary>A running fade of a graphic's tint from one colour to another, advanced once per frame.</summary>
internal sealed class ColorFade
{
    private readonly Graphic _owner;
    private readonly Action<float> _tick;
    private CanvasRenderer? _renderer;
    private Color _from, _to;
    private float _duration, _elapsed;
    private bool _ignoreTimeScale, _running;

    public ColorFade(Graphic owner)
    {
        _owner = owner;
        _tick = Advance;
    }

    public void Start(CanvasRenderer renderer, Color from, Color to, float duration, bool ignoreTimeScale)
    {
        // Ends a running fade first; otherwise Advance would be subscribed twice and time would
        // count double.
        Stop();
        _renderer = renderer;
        // Applies the end colour at once, which also keeps a zero duration out of the division in
        // Advance.
        if (duration <= 0f)
        {
            renderer.SetColor(to);
            return;
        }
        (_from, _to, _duration, _elapsed, _ignoreTimeScale) = (from, to, duration, 0f, ignoreTimeScale);
        _running = true;
        CanvasUpdateRegistry.Tick += _tick;
    }

    public void Stop()
    {
        if (!_running) return;
        _running = false;
        CanvasUpdateRegistry.Tick -= _tick;
    }

    private void Advance(float unscaledDelta)
    {
        if (!_owner || _renderer is null || !_renderer) { Stop(); return; }
        _elapsed += _ignoreTimeScale ? unscaledDelta : Time.deltaTime;
        // With 0.2 of 0.5 seconds elapsed t is 0.4; the clamp stops a long frame from
        // overshooting.
        float t = Mathf.Clamp01(_elapsed / _duration);
        _renderer.SetColor(Color.Lerp(_from, _to, t));
        if (t >= 1f) Stop();
    }
}
