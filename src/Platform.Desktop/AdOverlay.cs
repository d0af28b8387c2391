/*
 * Runs one ad from start to close and reports to its owner through three callbacks. Build stores
 * the callbacks and lays out the widgets, then Update counts the time down each frame until the
 * reward is earned or the ad is closed. Two flags steer it: _earned stops the countdown and
 * changes its text, and _closed stops everything but the click count.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Qx.Updated;

namespace Platform.Desktop;

/// <summary>
/// A rewarded ad playing over the whole window: the ad (a click on it counts), a countdown to the reward and a close
/// button. The reward is earned when the countdown reaches 0; closing before that ends the ad without it.
/// </summary>
public sealed class AdOverlay : GameBehaviour
{
    private float _left;
    private bool _earned, _closed;
    private Action? _clicked, _rewarded, _closedCallback;
    private Text? _countdown, _clicks;

    public int Clicks { get; private set; }
    public bool Earned => _earned;
    public Button? CloseButton { get; private set; }
    public Button? AdButton { get; private set; }

    /// <summary>
    /// Must run before the first Update: until then _left is 0, so the countdown would end at once
    /// with no callback set to hear of the reward.
    /// </summary>
    internal void Build(float seconds, Action clicked, Action rewarded, Action closed)
    {
        _left = seconds;
        (_clicked, _rewarded, _closedCallback) = (clicked, rewarded, closed);
        var ui = UiBuilder.Live;
        var root = (RectTransform)transform;
        UiBuilder.Paint(root, new Color(0.05f, 0.07f, 0.16f, 1f));
        AdButton = ui.Button("Ad", root, new Vector2(760, 380), new Vector2(0, 20), new Color(0.95f, 0.55f, 0.12f, 1f),
            "Desktop Ads\nSuper Factory Tycoon — tap to learn more", 34);
        AdButton.onClick.AddListener(Click);
        _countdown = UiBuilder.Label(ui.Node("Countdown", root, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(700, 50), new Vector2(0, 90)),
            30, FontStyle.Bold, Color.white);
        _clicks = UiBuilder.Label(ui.Node("Clicks", root, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(700, 40), new Vector2(0, 45)),
            22, FontStyle.Normal, new Color(0.8f, 0.82f, 0.9f, 1f), "clicks: 0");
        var close = ui.Node("Close", root, Vector2.one, Vector2.one, new Vector2(120, 60), new Vector2(-80, -50));
        CloseButton = close.gameObject.AddComponent<Button>();
        CloseButton.targetGraphic = UiBuilder.Paint(close, new Color(0.2f, 0.2f, 0.24f, 1f));
        UiBuilder.Label(ui.Stretched("Text", close), 26, FontStyle.Bold, Color.white, "Close ✕");
        CloseButton.onClick.AddListener(Close);
        ShowCountdown();
    }

    private void Click()
    {
        Clicks++;
        if (_clicks != null) _clicks.text = "clicks: " + Clicks.ToString(CultureInfo.InvariantCulture);
        _clicked?.Invoke();
    }

    protected override void Update()
    {
        if (_earned || _closed) return;
        // Unscaled time keeps the countdown moving while the game's time scale is 0.
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f)
        {
            // Set before the callback and checked at the top of Update, so the reward is reported
            // at most once.
            _earned = true;
            _rewarded?.Invoke();
        }
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        if (_countdown == null) return;
        // Rounds up, so 4.2 seconds left reads "5 s" and 0.3 reads "1 s"; the text reaches 0 only
        // if Build was given no time.
        _countdown.text = _earned
            ? "Reward earned — close the ad"
            : "Reward in " + Math.Ceiling(Math.Max(0f, _left)).ToString(CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>Ends the ad (with or without the reward); a second close does nothing.</summary>
    public void Close()
    {
        if (_closed) return;
        // Set before the callback, so a Close called from inside it returns at the check above.
        _closed = true;
        _closedCallback?.Invoke();
    }
}
