/*
 * Shows download progress on the children ObbBootScene builds: Awake finds them by path, then
 * ObbLoadingLogic passes in values while the panel is active.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace Qx.Updated;

/// <summary>The boot scene's loading panel: a fill bar with its percentage, the state line and the download's detail line.</summary>
public sealed class ObbLoadingPanel : GameBehaviour
{
    public Image? front;
    public Text? progressLabel;
    public Text? tipsLabel;
    public Text? downloadLabel;

    protected override void Awake()
    {
        front = transform.Find("ProBar/front")?.GetComponent<Image>();
        progressLabel = transform.Find("ProBar/progressLabel")?.GetComponent<Text>();
        tipsLabel = transform.Find("tipsLabel")?.GetComponent<Text>();
        downloadLabel = transform.Find("downloadLabel")?.GetComponent<Text>();
    }

    /// <summary>
    /// The share runs from 0 to 1 and is not clamped here; 0.256 reads "25.60%".
    /// </summary>
    public void UpdateProgress(float progress, string tip)
    {
        if (front != null) front.fillAmount = progress;
        if (progressLabel != null) progressLabel.text = (progress * 100f).ToString("F2", CultureInfo.InvariantCulture) + "%";
        // The tip goes to downloadLabel, as tipsLabel holds the state line set by
        // UpdateProgressState.
        if (downloadLabel != null) downloadLabel.text = tip;
    }

    public void UpdateProgressState(string downTip)
    {
        if (tipsLabel != null) tipsLabel.text = downTip;
    }
}
