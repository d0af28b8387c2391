using Engine;

namespace Qx.Updated;

/// <summary>
/// The one start-up message box: made from the built-in template "UI/UIMsgBoxPanel" under the root canvas's special
/// layer on first use; a second message while it is open replaces the texts and the action of the first.
/// </summary>
public static class MsgBoxLogic
{
    private static MsgBoxPanel? _panel;

    /// <summary>The box that is shown, or null.</summary>
    public static MsgBoxPanel? Panel => _panel != null ? _panel : null;

    /// <summary>How many messages have been shown; a click closes the box only if its action showed none.</summary>
    internal static int ShowCount { get; private set; }

    /// <summary>Shows a message: the title, text and button label are language keys; <paramref name="okCallback"/> runs on the click.</summary>
    public static void ShowPanel(string title, string content, string sureLabel, Action? okCallback)
    {
        if (_panel == null)
        {
            _panel = null;
            var template = InitAssetsLoader.LoadResources<GameObject>(StartupTemplates.MsgBoxPath);
            if (template == null)
            {
                Logger.LogError("打开确认窗口失败，缺少 " + StartupTemplates.MsgBoxPath);
                return;
            }
            var layer = MainCanvas.Instance != null ? MainCanvas.Instance.GetSpecialLayer().transform : null;
            _panel = EngineObject.Instantiate(template, layer).GetComponent<MsgBoxPanel>();
        }
        Logger.LogRelease("打开确认窗口！");
        ShowCount++;
        var texts = LanguageCfgHelper.Instance;
        _panel!.Show(texts.GetText(title), texts.GetText(content), texts.GetText(sureLabel), okCallback);
    }

    /// <summary>Closes the box, if one is shown.</summary>
    public static void HidePanel()
    {
        if (_panel != null) EngineObject.Destroy(_panel.gameObject);
        _panel = null;
    }
}
