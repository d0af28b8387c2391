/*
 * Builds each dialog from code on a canvas made at first use, and reports how it ended through the
 * callback its caller passed. Opening a dialog or an ad first runs Dismiss, which ends the one
 * before it, and then stores the new object in _dialog and its cancel action in _dismiss. A
 * pressed button goes through Close instead, which drops the cancel action before running the
 * choice, so a dialog answers with the choice and not with a cancellation as well. The two fields
 * change together and have no lock. The vibration badge is held apart from them, so dialogs come
 * and go without touching it.
 */
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Qx.Updated;

namespace Platform.Desktop;

/// <summary>
/// What the desktop host shows in the window, on its own overlay canvas above the game's: the sign-in dialog, the
/// purchase confirmation, the rating dialog, the rewarded-ad overlay and the vibration indicator. One dialog at a
/// time: a new one replaces the one open (which counts as cancelled). Everything here runs on the main thread.
/// </summary>
internal sealed class HostWindow(Transform root)
{
    public const string CanvasName = "HostCanvas";

    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Frame = new(0.97f, 0.96f, 0.93f, 1f);
    private static readonly Color Ink = new(0.15f, 0.14f, 0.13f, 1f);
    private static readonly Color Go = new(0.16f, 0.55f, 0.32f, 1f);
    private static readonly Color Stop = new(0.72f, 0.22f, 0.2f, 1f);
    private static readonly Color Neutral = new(0.45f, 0.45f, 0.5f, 1f);

    private RectTransform? _canvas;
    private GameObject? _dialog;
    /// <summary>
    /// What to run if the open dialog is replaced; null once a choice has been made or nothing is
    /// open.
    /// </summary>
    private Action? _dismiss;
    private VibrationIndicator? _vibration;

    private static UiBuilder Ui => UiBuilder.Live;

    private Transform Canvas()
    {
        if (_canvas != null) return _canvas;
        _canvas = Ui.OverlayCanvas(CanvasName, root, sortingOrder: 30000);
        // Buttons get their clicks through an event system, so one is added under the root only
        // when none is current.
        if (EventSystem.current == null)
        {
            var events = new GameObject("HostEventSystem");
            events.transform.SetParent(root, false);
            events.AddComponent<EventSystem>();
            events.AddComponent<StandaloneInputModule>();
        }
        return _canvas;
    }

    public void SignIn(string accountName, Action<HostOutcome, string> chosen)
    {
        var frame = Open("SignInDialog", "Sign in", "Account", new Vector2(600, 340), () => chosen(HostOutcome.Cancel, accountName));
        var fieldNode = Ui.Centred("Account", frame, new Vector2(420, 56), new Vector2(0, 10));
        UiBuilder.Paint(fieldNode, Color.white);
        var field = fieldNode.gameObject.AddComponent<InputField>();
        field.textComponent = UiBuilder.Label(Ui.Stretched("Text", fieldNode), 26, FontStyle.Normal, Ink);
        field.text = accountName;
        // The field is read when the button is pressed, so edits count: " Ann " gives "Ann", and a
        // blank field falls back to the offered name. The other two choices ignore what was typed.
        Choices(frame, ("Sign in", Go, () => chosen(HostOutcome.Success, string.IsNullOrWhiteSpace(field.text) ? accountName : field.text.Trim())),
            ("Fail", Stop, () => chosen(HostOutcome.Failure, accountName)),
            ("Cancel", Neutral, () => chosen(HostOutcome.Cancel, accountName)));
    }

    public void Purchase(string productId, string price, Action<HostOutcome> chosen)
    {
        var frame = Open("PurchaseDialog", "Confirm purchase", productId + "\n" + price, new Vector2(600, 340), () => chosen(HostOutcome.Cancel));
        Choices(frame, ("Buy", Go, () => chosen(HostOutcome.Success)), ("Fail", Stop, () => chosen(HostOutcome.Failure)),
            ("Cancel", Neutral, () => chosen(HostOutcome.Cancel)));
    }

    /// <summary>
    /// Passes on 1 to 5 for a star, and 0 for "Not now" or when another dialog replaces this one.
    /// </summary>
    public void Rating(Action<int> rated)
    {
        var frame = Open("RatingDialog", "Enjoying the game?", "Rate it", new Vector2(640, 340), () => rated(0));
        for (int stars = 1; stars <= 5; stars++)
        {
            // A for loop's variable is shared by its lambdas; without this copy every star would
            // report 6, the value after the loop.
            int given = stars;
            var star = Ui.Button("Star" + stars, frame, new Vector2(90, 70), new Vector2(-220 + 110 * (stars - 1), -10),
                new Color(0.93f, 0.69f, 0.13f, 1f), stars + "★", 28);
            star.onClick.AddListener(() => Close(() => rated(given)));
        }
        var later = Ui.Button("Not now", frame, new Vector2(200, 56), new Vector2(0, -110), Neutral, "Not now");
        later.onClick.AddListener(() => Close(() => rated(0)));
    }

    /// <summary>Plays a rewarded ad over the whole window; the callbacks run when it is clicked, earned and closed.</summary>
    public AdOverlay PlayAd(float seconds, Action clicked, Action rewarded, Action closed)
    {
        Dismiss();
        var node = Ui.Stretched("AdOverlay", Canvas());
        var overlay = node.gameObject.AddComponent<AdOverlay>();
        overlay.Build(seconds, clicked, rewarded, () =>
        {
            // When the ad ends by itself it is still the open dialog, and its dismiss action must
            // go, or the next dialog would close a finished ad. When Dismiss started the closing,
            // both fields are already null.
            if (_dialog == node.gameObject) _dismiss = null;
            EngineObject.Destroy(node.gameObject);
            _dialog = null;
            closed();
        });
        _dialog = node.gameObject;
        _dismiss = overlay.Close;
        return overlay;
    }

    /// <summary>Shows the shaking indicator for <paramref name="milliseconds"/> (a length of 0 shows nothing).</summary>
    public void Vibrate(long milliseconds)
    {
        // The badge is built once, at the top centre, and reused for later vibrations.
        if (_vibration == null)
        {
            var node = Ui.Node("Vibration", Canvas(), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(300, 48), new Vector2(0, -40));
            UiBuilder.Paint(node, new Color(0.1f, 0.1f, 0.12f, 0.85f));
            UiBuilder.Label(Ui.Stretched("Text", node), 24, FontStyle.Bold, Color.white);
            _vibration = node.gameObject.AddComponent<VibrationIndicator>();
        }
        _vibration.Show(milliseconds);
    }

    /// <summary>A dimmed window with a framed dialog: its title and text; a dialog open before is dismissed.</summary>
    private Transform Open(string name, string title, string text, Vector2 size, Action dismissed)
    {
        // The old dialog's callback runs here, before the new dialog exists, so its answer comes
        // first.
        Dismiss();
        var dim = Ui.Stretched(name, Canvas());
        UiBuilder.Paint(dim, Dim);
        var frame = Ui.Centred("frame", dim, size, Vector2.zero);
        UiBuilder.Paint(frame, Frame);
        UiBuilder.Label(Ui.Centred("title", frame, new Vector2(size.x - 40, 50), new Vector2(0, size.y / 2 - 45)), 32, FontStyle.Bold, Ink, title);
        UiBuilder.Label(Ui.Centred("text", frame, new Vector2(size.x - 40, 80), new Vector2(0, size.y / 2 - 110)), 26, FontStyle.Normal, Ink, text);
        _dialog = dim.gameObject;
        _dismiss = dismissed;
        return frame;
    }

    private void Choices(Transform frame, params (string Caption, Color Face, Action Chosen)[] choices)
    {
        // Centres the row on the frame: three choices span 3 * 160 + 2 * 20 = 520, so the button
        // centres lie at -180, 0 and 180.
        float width = 160, gap = 20, left = -(choices.Length * width + (choices.Length - 1) * gap) / 2 + width / 2;
        for (int i = 0; i < choices.Length; i++)
        {
            var (caption, face, chosen) = choices[i];
            var button = Ui.Button(caption, frame, new Vector2(width, 60), new Vector2(left + i * (width + gap), -110), face, caption);
            button.onClick.AddListener(() => Close(chosen));
        }
    }

    /// <summary>Closes the open dialog and then runs the choice made in it.</summary>
    private void Close(Action chosen)
    {
        // Cleared before the choice runs, so that a choice which opens another dialog neither
        // cancels this one nor has the new one's state wiped afterwards.
        _dismiss = null;
        if (_dialog != null) EngineObject.Destroy(_dialog);
        _dialog = null;
        chosen();
    }

    private void Dismiss()
    {
        // Taken out and cleared before it is invoked, so a nested Dismiss can't run it twice.
        var dismissed = _dismiss;
        _dismiss = null;
        if (_dialog != null) EngineObject.Destroy(_dialog);
        _dialog = null;
        dismissed?.Invoke();
    }
}
