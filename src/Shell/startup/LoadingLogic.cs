using Engine;

namespace Qx.Updated;

/// <summary>The loading panel: made from the built-in template "UI/UILoading" under the root canvas's scene-load layer.</summary>
public static class LoadingLogic
{
    private static LoadingPanel? _panel;

    /// <summary>The panel that is shown, or null.</summary>
    public static LoadingPanel? Panel => _panel != null ? _panel : null;

    /// <summary>Shows the panel, making it if there is none, at 0 %.</summary>
    public static void ShowPanel()
    {
        if (_panel == null)
        {
            _panel = null;
            var template = InitAssetsLoader.LoadResources<GameObject>(StartupTemplates.LoadingPath);
            if (template == null)
            {
                Logger.LogError("打开加载界面失败，缺少 " + StartupTemplates.LoadingPath);
                return;
            }
            var layer = MainCanvas.Instance != null ? MainCanvas.Instance.GetSceneLoadLayer().transform : null;
            _panel = EngineObject.Instantiate(template, layer).GetComponent<LoadingPanel>();
        }
        _panel!.UpdateProgress(0f, "", "");
    }

    /// <summary>Updates the panel if one is shown; does nothing otherwise.</summary>
    public static void UpdateProgress(float progress, string tip, string downTip)
    {
        if (_panel != null) _panel.UpdateProgress(progress, tip, downTip);
    }

    /// <summary>Part of the panel's interface for the start-up steps that change the versions: the panel shows no
    /// version, so there is nothing to refresh and the panel stays as it is.</summary>
    public static void UpdateVersions() { }

    /// <summary>Removes the panel, if one is shown.</summary>
    public static void HidePanel()
    {
        if (_panel != null) EngineObject.Destroy(_panel.gameObject);
        _panel = null;
    }
}
