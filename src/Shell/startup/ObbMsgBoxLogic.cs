using Engine;

namespace Qx.Updated;

/// <summary>The boot scene's message box: the child "msgboxPanel" of its root "Canvas", with one button.</summary>
public static class ObbMsgBoxLogic
{
    private static ObbMsgBoxPanel? _panel;

    public static ObbMsgBoxPanel? Panel => _panel != null && _panel.gameObject.activeSelf ? _panel : null;

    /// <summary>Shows <paramref name="content"/>; a click on the button runs <paramref name="okCallback"/> and closes the box.</summary>
    public static void ShowPanel(string content, Action? okCallback)
    {
        var node = ObbBootScene.Child(ObbBootScene.MsgBoxPanel);
        if (node == null) return;
        node.SetActive(true);
        _panel = node.GetComponent<ObbMsgBoxPanel>() ?? node.AddComponent<ObbMsgBoxPanel>();
        _panel.Show(content, okCallback);
    }

    public static void HidePanel()
    {
        if (_panel != null) _panel.gameObject.SetActive(false);
    }
}
