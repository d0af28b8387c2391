using Engine.EventSystems;

namespace Engine;

/// <summary>
/// Settings for a whole UI branch: an alpha multiplied into everything drawn below it, whether the controls below
/// react to input, and whether the graphics below catch pointer rays. Groups above multiply in unless
/// <see cref="ignoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    [SerializeField] private float m_Alpha = 1f;
    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private bool m_BlocksRaycasts = true;
    [SerializeField] private bool m_IgnoreParentGroups;

    public float alpha { get => m_Alpha; set => m_Alpha = Mathf.Clamp01(value); }

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            NotifyBranch();
        }
    }

    public bool blocksRaycasts { get => m_BlocksRaycasts; set => m_BlocksRaycasts = value; }

    public bool ignoreParentGroups
    {
        get => m_IgnoreParentGroups;
        set
        {
            if (m_IgnoreParentGroups == value) return;
            m_IgnoreParentGroups = value;
            NotifyBranch();
        }
    }

    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) => m_BlocksRaycasts;

    internal override void DeliverEnable()
    {
        base.DeliverEnable();
        NotifyBranch();
    }

    internal override void DeliverDisable()
    {
        base.DeliverDisable();
        NotifyBranch();
    }

    /// <summary>Tells the UI components below that the groups above them changed.</summary>
    private void NotifyBranch()
    {
        if (!IsBound || gameObject.IsTemplate) return;
        foreach (var ui in gameObject.GetComponentsInChildren<UIBehaviour>())
            if (ui.Awoken) ui.NotifyCanvasGroupChanged();
    }
}
