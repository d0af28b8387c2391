using System.Globalization;
using Engine;
using Engine.UI;

namespace Qx.Updated;

/// <summary>The loading panel on the template "UI/UILoading": a fill bar, its percentage and a line of detail text.</summary>
public sealed class LoadingPanel : GameBehaviour
{
    public Image? m_front;
    public Text? m_progress;
    public Text? m_tips;

    protected override void Awake()
    {
        m_front = transform.Find("slider/front")?.GetComponent<Image>();
        m_progress = transform.Find("slider/progress")?.GetComponent<Text>();
        m_tips = transform.Find("Tips")?.GetComponent<Text>();
    }

    /// <summary>
    /// Fills the bar to <paramref name="progress"/> (0 to 1) and shows it as a percentage with two decimals. The
    /// detail text (the download's size and speed) is shown when there is one; the step's tip is not shown.
    /// </summary>
    public void UpdateProgress(float progress, string tip, string downTip)
    {
        if (m_front != null) m_front.fillAmount = progress;
        if (m_progress != null) m_progress.text = (progress * 100f).ToString("F2", CultureInfo.InvariantCulture) + "%";
        if (m_tips != null && !string.IsNullOrEmpty(downTip)) m_tips.text = downTip;
    }
}
