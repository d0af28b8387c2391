/*
 * Turns left clicks and submit events into onClick through Press, which does nothing while the
 * button is inactive or not interactable. A submit also moves the button to its pressed state,
 * which a click handler here does not do.
 */
using Engine.EventSystems;
using Engine.Events;

namespace Engine.UI;

/// <summary>A control that raises <see cref="onClick"/> when clicked with the left button, or submitted while selected.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serializable]
    public class ButtonClickedEvent : UIEvent { }

    [SerializeField] private ButtonClickedEvent m_OnClick = new();

    public ButtonClickedEvent onClick { get => m_OnClick; set => m_OnClick = value; }

    private void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        m_OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        // Checked again after Press because an onClick listener may have deactivated the button.
        if (!IsActive() || !IsInteractable()) return;
        DoStateTransition(SelectionState.Pressed, false);
    }
}
