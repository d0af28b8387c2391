using Engine;

namespace Qx.Updated;

/// <summary>The boot scene's loading panel: the child "loadingPanel" of its root "Canvas". Updates while it is not shown do nothing.</summary>
public static class ObbLoadingLogic
{
    private static ObbLoadingPanel? _panel;

    public static ObbLoadingPanel? Panel => _panel != null && _panel.gameObject.activeSelf ? _panel : null;

    /// <summary>Shows the panel with an empty state line at 0 %.</summary>
    public static void ShowPanel()
    {
        var node = ObbBootScene.Child(ObbBootScene.LoadingPanel);
        if (node == null) return;
        node.SetActive(true);
        _panel = node.GetComponent<ObbLoadingPanel>() ?? node.AddComponent<ObbLoadingPanel>();
        _panel.UpdateProgress(0f, "");
        _panel.UpdateProgressState("");
    }

    public static void UpdateProgress(float progress, string? tip) => Panel?.UpdateProgress(progress, tip ?? "");

    public static void UpdateProgressState(string? downTip) => Panel?.UpdateProgressState(downTip ?? "");

    public static void HidePanel()
    {
        if (_panel != null) _panel.gameObject.SetActive(false);
    }
}
