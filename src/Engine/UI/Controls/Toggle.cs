/*
 * Keeps a boolean in step with a check graphic and an optional exclusive group. Clicks, submits
 * and isOn writes end in Set, which stores the state, lets the group turn others off or refuse a
 * switch-off, then updates the graphic and raises the event. OnEnable adds the toggle to its group
 * and OnDisable removes it, so a disabled toggle does not count there.
 */
using Engine.EventSystems;
using Engine.Events;

namespace Engine.UI;

/// <summary>
/// An on/off control: a click flips <see cref="isOn"/> (within its group's rules), shows or hides its check graphic
/// and raises <see cref="onValueChanged"/>.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None = 0, Fade = 1 }

    [Serializable]
    public class ToggleEvent : UIEvent<bool> { }

    [SerializeField] private bool m_IsOn;
    [SerializeField] private ToggleGroup? m_Group;
    [SerializeField] private ToggleEvent m_OnValueChanged = new();

    /// <summary>The check mark shown while on.</summary>
    public Graphic? graphic;
    public ToggleTransition toggleTransition = ToggleTransition.Fade;

    public ToggleEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value; }

    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            if (isActiveAndEnabled) m_Group?.UnregisterToggle(this);
            m_Group = value;
            // While the toggle is disabled only the reference changes; OnEnable registers it
            // later.
            if (isActiveAndEnabled && value is not null)
            {
                value.RegisterToggle(this);
                if (m_IsOn) value.NotifyToggleOn(this);
            }
            PlayEffect(true);
        }
    }

    public bool isOn { get => m_IsOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool sendCallback)
    {
        if (m_IsOn == value) return;
        // Stored before the group is told: the toggles it turns off call AnyTogglesOn and must
        // find this one on, or they would switch back on.
        m_IsOn = value;
        if (m_Group is not null && m_Group && m_Group.IsActive() && IsActive())
        {
            // When the last toggle that is on gets turned off and the group forbids that,
            // AnyTogglesOn is false and the state returns to true.
            if (m_IsOn || (!m_Group.AnyTogglesOn() && !m_Group.allowSwitchOff))
            {
                m_IsOn = true;
                m_Group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(toggleTransition == ToggleTransition.None);
        // Sends the final state, so a refused switch-off reports true.
        if (sendCallback) m_OnValueChanged.Invoke(m_IsOn);
    }

    private void PlayEffect(bool instant)
    {
        if (graphic is null || !graphic) return;
        graphic.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    private void Flip()
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Flip();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_Group is not null && m_Group)
        {
            m_Group.RegisterToggle(this);
            // Another toggle may have been turned on while this one was disabled; this one, still
            // on, now turns it off.
            if (m_IsOn) m_Group.NotifyToggleOn(this);
        }
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        m_Group?.UnregisterToggle(this);
        base.OnDisable();
    }
}
