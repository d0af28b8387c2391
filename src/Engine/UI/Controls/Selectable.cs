/*
 * Keeps the flags for pointer over, pointer down and selected, and reduces them with the
 * interactable checks to one visual state. Event handlers change a flag and then call Evaluate;
 * property setters and canvas group changes repaint through OnSetProperty. Both reach
 * DoStateTransition, which tints the target graphic or swaps its sprite. Enabling registers the
 * control and shows its state at once, and disabling clears the flags and the look. Derived
 * controls such as Scrollbar build on these handlers.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Base of the controls: tracks whether the pointer is over it, pressing it, whether it is selected and whether it
/// is interactable (its own switch and the canvas groups above), and shows the state on its target graphic by a
/// colour tint or a sprite swap.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2 }

    protected enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    /// <summary>
    /// Shared by all controls: OnEnable adds and OnDisable removes. Entries that no longer convert
    /// to true are skipped by the readers and purged on the next enable.
    /// </summary>
    private static readonly List<Selectable> All = new();

    [SerializeField] private Transition m_Transition = Transition.ColorTint;
    [SerializeField] private ColorBlock m_Colors = ColorBlock.defaultColorBlock;
    [SerializeField] private SpriteState m_SpriteState;
    [SerializeField] private bool m_Interactable = true;
    [SerializeField] private Graphic? m_TargetGraphic;

    /// <summary>
    /// Cached result of walking the parents, refreshed on enabling, on group changes and on a
    /// change of parent.
    /// </summary>
    [NonSerialized] private bool _groupsAllowInteraction = true;
    [NonSerialized] private bool _pointerInside, _pointerDown, _hasSelection;

    public static Selectable[] allSelectablesArray => All.Where(static s => s).ToArray();
    public static int allSelectableCount => All.Count(static s => s);

    public Transition transition { get => m_Transition; set { m_Transition = value; OnSetProperty(); } }
    public ColorBlock colors { get => m_Colors; set { m_Colors = value; OnSetProperty(); } }
    public SpriteState spriteState { get => m_SpriteState; set { m_SpriteState = value; OnSetProperty(); } }
    public Graphic? targetGraphic { get => m_TargetGraphic; set { m_TargetGraphic = value; OnSetProperty(); } }

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            // A control that can't be used gives up the selection, but only if it holds it, so
            // another object's selection is untouched.
            if (!m_Interactable && EventSystem.current is { } es && es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    /// <summary>
    /// Reads as null when the target is another kind of graphic, which makes Swap do nothing for
    /// it.
    /// </summary>
    public Image? image { get => m_TargetGraphic as Image; set => m_TargetGraphic = value; }

    /// <summary>True when this control and every canvas group above it allow interaction.</summary>
    public virtual bool IsInteractable() => _groupsAllowInteraction && m_Interactable;

    /// <summary>
    /// The order sets the precedence. A control that is selected, hovered and held shows Pressed,
    /// then Selected after release; Highlighted appears only when it is neither held nor selected.
    /// </summary>
    protected SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _hasSelection ? SelectionState.Selected
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected bool IsHighlighted() => IsActive() && IsInteractable() && _pointerInside && !_pointerDown && !_hasSelection;
    protected bool IsPressed() => IsActive() && IsInteractable() && _pointerDown;

    protected override void Awake()
    {
        base.Awake();
        // An assigned graphic wins; the object's own is only a fallback.
        if (m_TargetGraphic is null) m_TargetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        All.RemoveAll(static s => !s);
        All.Add(this);
        // Groups may have changed while the control was disabled, so the cached answer is worked
        // out again before the state is shown.
        _groupsAllowInteraction = GroupsAllowInteraction();
        // OnDisable cleared the flag, yet the event system may still have this object selected.
        if (EventSystem.current is { } es && es.currentSelectedGameObject == gameObject) _hasSelection = true;
        DoStateTransition(currentSelectionState, true);
    }

    protected override void OnDisable()
    {
        All.Remove(this);
        // Cleared because the matching exit, release or deselect may not arrive while disabled,
        // which would leave the control looking held or hovered later.
        _pointerInside = _pointerDown = _hasSelection = false;
        InstantClearState();
        base.OnDisable();
    }

    protected override void OnCanvasGroupChanged()
    {
        bool allow = GroupsAllowInteraction();
        // Repaints only when the combined answer changes, not for each group notification.
        if (allow == _groupsAllowInteraction) return;
        _groupsAllowInteraction = allow;
        OnSetProperty();
    }

    protected override void OnTransformParentChanged() => OnCanvasGroupChanged();

    private bool GroupsAllowInteraction()
    {
        // Starts at the control itself and goes up, so the nearest group is asked first.
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.enabled) continue;
            // Tested before ignoreParentGroups: a group that forbids interaction does so even if
            // it ignores its parents. One that allows it and ignores its parents ends the walk, so
            // a blocking group further up has no effect.
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) return true;
        }
        return true;
    }

    private void OnSetProperty() => DoStateTransition(currentSelectionState, false);

    protected virtual void InstantClearState()
    {
        switch (m_Transition)
        {
            // White leaves the graphic in its own colour, so a disabled component leaves no state
            // tint behind.
            case Transition.ColorTint: Tint(Color.white, true); break;
            case Transition.SpriteSwap: Swap(null); break;
        }
    }

    /// <summary>Shows <paramref name="state"/> on the target graphic, at once or with the block's fade.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        // State changed while inactive is not drawn now; OnEnable shows it later.
        // InstantClearState does not pass through here, so it still works during deactivation.
        if (!gameObject.activeInHierarchy) return;
        switch (m_Transition)
        {
            case Transition.ColorTint:
                var c = state switch
                {
                    SelectionState.Highlighted => m_Colors.highlightedColor,
                    SelectionState.Pressed => m_Colors.pressedColor,
                    SelectionState.Selected => m_Colors.selectedColor,
                    SelectionState.Disabled => m_Colors.disabledColor,
                    _ => m_Colors.normalColor,
                };
                Tint(c * m_Colors.colorMultiplier, instant);
                break;
            case Transition.SpriteSwap:
                // Normal maps to null, which removes the override and lets the image's own sprite
                // show again.
                Swap(state switch
                {
                    SelectionState.Highlighted => m_SpriteState.highlightedSprite,
                    SelectionState.Pressed => m_SpriteState.pressedSprite,
                    SelectionState.Selected => m_SpriteState.selectedSprite,
                    SelectionState.Disabled => m_SpriteState.disabledSprite,
                    _ => null,
                });
                break;
        }
    }

    private void Tint(Color c, bool instant)
    {
        if (m_TargetGraphic is null || !m_TargetGraphic) return;
        // A duration of zero applies the colour at once, so a newly enabled control does not fade
        // in from an old state.
        m_TargetGraphic.CrossFadeColor(c, instant ? 0f : m_Colors.fadeDuration, true, true);
    }

    private void Swap(Sprite? s)
    {
        if (image is { } img && img) img.overrideSprite = s;
    }

    private void Evaluate() => DoStateTransition(currentSelectionState, false);

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        // Ignores a request made while the event system is already changing its selection, so
        // handlers can't nest one change in another.
        if (EventSystem.current is not { } es || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && EventSystem.current is { } es) es.SetSelectedGameObject(gameObject, eventData);
        // Set even when not interactable. The state stays Disabled then, but turns to Pressed if
        // interaction is allowed while the button is still held.
        _pointerDown = true;
        Evaluate();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _pointerDown = false;
        Evaluate();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        Evaluate();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        // Leaving does not end a press: _pointerDown stays set until release, so the control keeps
        // its pressed look while the pointer is outside.
        _pointerInside = false;
        Evaluate();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        Evaluate();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        Evaluate();
    }
}
