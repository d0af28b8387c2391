/*
 * Shows one message and runs the callback given with it when the button is clicked, then closes
 * through ObbMsgBoxLogic.
 */
using Engine;
using Engine.UI;

namespace Qx.Updated;

/// <summary>The boot scene's message box: the text "frame/bg/content" and the button "frame/Button".</summary>
public sealed class ObbMsgBoxPanel : GameBehaviour
{
    public Text? content;
    public Button? button;
    private Action? _okCallback;

    protected override void Awake()
    {
        content = transform.Find("frame/bg/content")?.GetComponent<Text>();
        button = transform.Find("frame/Button")?.GetComponent<Button>();
        // Added here, not in Show, so repeated messages replace the callback without stacking
        // listeners.
        button?.onClick.AddListener(OnClick);
    }

    public void Show(string text, Action? okCallback)
    {
        _okCallback = okCallback;
        if (content != null) content.text = text;
    }

    public void OnClick()
    {
        // Runs before hiding, so a message the callback shows in this box is hidden too.
        _okCallback?.Invoke();
        ObbMsgBoxLogic.HidePanel();
    }
}
