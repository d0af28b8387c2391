/*
 * Show sets the time left and activates the badge; Update counts it down in unscaled time, so a
 * paused game doesn't freeze the shaking, and finally restores the resting position and
 * deactivates the object.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace Platform.Desktop;

/// <summary>The vibration shown in the window: a badge that shakes sideways for the vibration's length, then hides.</summary>
public sealed class VibrationIndicator : GameBehaviour
{
    private const float Amplitude = 8f;
    private float _left;
    private Vector2 _rest;
    private bool _placed;

    public bool Shaking => _left > 0f;

    public void Show(long milliseconds)
    {
        var rt = (RectTransform)transform;
        // The resting position is read only once, because a later call may come mid-shake, when
        // the badge is off its place.
        if (!_placed)
        {
            _rest = rt.anchoredPosition;
            _placed = true;
        }
        // Replaces the time left instead of adding to it: 250 gives 0.25 seconds.
        _left = milliseconds / 1000f;
        var label = GetComponentInChildren<Text>(true);
        if (label != null) label.text = "≋ vibrate " + milliseconds.ToString(CultureInfo.InvariantCulture) + " ms ≋";
        gameObject.SetActive(_left > 0f);
    }

    protected override void Update()
    {
        var rt = (RectTransform)transform;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f)
        {
            rt.anchoredPosition = _rest;
            gameObject.SetActive(false);
            return;
        }
        float phase = Time.unscaledTime * 60f;
        rt.anchoredPosition = _rest + new Vector2(MathF.Sin(phase) * Amplitude, 0f);
    }
}
