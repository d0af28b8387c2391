using Engine;
using Engine.UI;

namespace Qx.Updated;

/// <summary>
/// The start-up message box on the template "UI/UIMsgBoxPanel": a title, a text and one button. A click runs the
/// stored action and then closes the box, unless the action showed the box again with a new message.
/// </summary>
public sealed class MsgBoxPanel : GameBehaviour
{
    public Text? titleText;
    public Text? contentText;
    public Text? btnText;
    public GameObject? btn;
    public Action? okCallback;

    protected override void Awake()
    {
        titleText = transform.Find("title")?.GetComponent<Text>();
        contentText = transform.Find("content")?.GetComponent<Text>();
        btn = transform.Find("btn")?.gameObject;
        btnText = transform.Find("btn/Text")?.GetComponent<Text>();
    }

    protected override void Start()
    {
        var button = btn != null ? btn.GetComponent<Button>() : null;
        if (button == null)
        {
            Logger.LogError("确认窗口缺少按钮 btn");
            return;
        }
        button.onClick.AddListener(OnClick);
    }

    /// <summary>What a click on the button does.</summary>
    public void OnClick()
    {
        int shown = MsgBoxLogic.ShowCount;
        okCallback?.Invoke();
        if (MsgBoxLogic.ShowCount == shown) MsgBoxLogic.HidePanel();
    }

    /// <summary>Sets the three texts, already looked up, and the button's action.</summary>
    public void Show(string title, string content, string button, Action? onOk)
    {
        okCallback = onOk;
        if (titleText != null) titleText.text = title;
        if (contentText != null) contentText.text = content;
        if (btnText != null) btnText.text = button;
    }
}
