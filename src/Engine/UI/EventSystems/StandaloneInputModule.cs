/*
 * Turns the mouse and key state of one frame into UI event calls. Process serves the selected
 * object first, then ProcessMouse does a single raycast for the left pointer and copies its
 * position, movement, scroll and hit into the right and middle records. Each record passes through
 * ProcessPress before ProcessDrag, so a press or release is settled before movement is judged. The
 * records stay in _pointers between frames and carry the open press, click and drag;
 * DeactivateModule closes what is still open and then drops them.
 */
namespace Engine.EventSystems;

/// <summary>
/// The desktop input module: reads the engine's input each frame and sends the UI events. For each mouse button it
/// sends pointer down to the nearest handler above the hit object, pointer up to the pressed object, click when press
/// and release found the same click handler, and begin drag, drag and end drag once the pointer moves past the drag
/// threshold; enter and exit follow the pointer over the hierarchy. The selected object gets a per-frame update and,
/// when that did not use the frame, submit on Return and cancel on Escape.
/// </summary>
public class StandaloneInputModule : BaseInputModule
{
    /// <summary>
    /// Longest gap in unscaled seconds, measured from press to press; a gap of exactly this length
    /// starts a new count.
    /// </summary>
    private const float DoubleClickTime = 0.3f;
    private const int LeftId = -1, RightId = -2, MiddleId = -3;

    [NonSerialized] private readonly Dictionary<int, PointerEventData> _pointers = new();
    /// <summary>
    /// False until the first mouse frame after activation. It zeroes that frame's delta and keeps
    /// the mouse processed later even if Input.mousePresent turns false.
    /// </summary>
    [NonSerialized] private bool _hadMouse;

    /// <summary>The record of a pointer (creating it on first use). The mouse is also touch 0.</summary>
    protected PointerEventData GetPointerData(int id)
    {
        // Id 0 and id -1 share one record, so a caller asking for touch 0 sees the left button's
        // state.
        if (id == 0) id = LeftId;
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(eventSystem) { pointerId = id };
            _pointers[id] = data;
        }
        return data;
    }

    /// <summary>The pointer's record as last processed, or null if it was never seen.</summary>
    public PointerEventData? GetLastPointerEventData(int id) => _pointers.GetValueOrDefault(id == 0 ? LeftId : id);

    public override bool IsPointerOverGameObject(int pointerId)
    {
        var data = GetLastPointerEventData(pointerId);
        return data?.pointerEnter is not null && data.pointerEnter;
    }

    /// <summary>
    /// Ends open interactions without a click: hover exits first, then the pressed object gets
    /// pointer up, and end drag goes out only if begin drag was sent. The records are cleared last
    /// because the loop reads them, and resetting _hadMouse keeps the next activation from
    /// reporting a jump as movement.
    /// </summary>
    public override void DeactivateModule()
    {
        foreach (var data in _pointers.Values)
        {
            HandlePointerExitAndEnter(data, null);
            if (data.pointerPress is not null) ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            if (data.pointerDrag is not null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        }
        _pointers.Clear();
        _hadMouse = false;
    }

    public override void Process()
    {
        if (!isActiveAndEnabled) return;
        // Runs before the navigation keys because a handler that marks the event as used, such as
        // one consuming typed keys, suppresses submit and cancel for this frame.
        bool used = SendUpdateToSelected();
        if (eventSystem.sendNavigationEvents && !used) SendSubmitOrCancel();
        if (Input.mousePresent || _hadMouse) ProcessMouse();
    }

    private bool SendUpdateToSelected()
    {
        var selected = eventSystem.currentSelectedGameObject;
        if (selected is null) return false;
        var data = new BaseEventData(eventSystem);
        ExecuteEvents.Execute(selected, data, ExecuteEvents.updateSelectedHandler);
        return data.used;
    }

    /// <summary>
    /// Both key tests are independent and share one event record, so Return and Escape pressed in
    /// the same frame send submit and then cancel to the same object.
    /// </summary>
    private void SendSubmitOrCancel()
    {
        var selected = eventSystem.currentSelectedGameObject;
        if (selected is null) return;
        var data = new BaseEventData(eventSystem);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) ExecuteEvents.Execute(selected, data, ExecuteEvents.submitHandler);
        if (Input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(selected, data, ExecuteEvents.cancelHandler);
    }

    private void ProcessMouse()
    {
        var left = GetPointerData(LeftId);
        bool first = !_hadMouse;
        _hadMouse = true;
        Vector2 pos = Input.mousePosition;
        left.Reset();
        // Must be computed before position is overwritten: going from (100, 50) to (104, 47) gives
        // (4, -3).
        left.delta = first ? Vector2.zero : pos - left.position;
        left.position = pos;
        left.scrollDelta = Input.mouseScrollDelta;
        left.button = PointerEventData.InputButton.Left;
        eventSystem.RaycastAll(left, m_RaycastResultCache);
        left.pointerCurrentRaycast = FindFirstRaycast(m_RaycastResultCache);
        m_RaycastResultCache.Clear();

        // The press is handled before the hover update, so Release compares the new hit with the
        // pointerEnter left from before this frame.
        ProcessPress(left, 0);
        HandlePointerExitAndEnter(left, left.pointerCurrentRaycast.gameObject);
        ProcessDrag(left);
        // The other buttons reuse the left pointer's hit and hover instead of casting again. They
        // send no enter, exit or scroll events of their own, which would otherwise arrive once per
        // button.
        foreach (var (id, button, index) in new[] { (RightId, PointerEventData.InputButton.Right, 1), (MiddleId, PointerEventData.InputButton.Middle, 2) })
        {
            var data = GetPointerData(id);
            data.Reset();
            data.position = left.position;
            data.delta = left.delta;
            data.scrollDelta = left.scrollDelta;
            data.pointerCurrentRaycast = left.pointerCurrentRaycast;
            data.pointerEnter = left.pointerEnter;
            data.button = button;
            ProcessPress(data, index);
            ProcessDrag(data);
        }
        if (left.IsScrolling())
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.pointerCurrentRaycast.gameObject);
            ExecuteEvents.ExecuteHierarchy(handler, left, ExecuteEvents.scrollHandler);
        }
    }

    private void ProcessPress(PointerEventData data, int button)
    {
        var over = data.pointerCurrentRaycast.gameObject;
        if (Input.GetMouseButtonDown(button))
        {
            data.eligibleForClick = true;
            // With no movement, ProcessDrag returns at once, so a drag cannot begin in the frame
            // of its press.
            data.delta = Vector2.zero;
            data.dragging = false;
            // Set before initializePotentialDrag is sent, so a handler can turn it off and have
            // the drag begin at the first movement.
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;
            // Clears an outdated selection before pointer down is sent, so a selection made by the
            // down handler is not wiped afterwards.
            DeselectIfSelectionChanged(over, data);
            var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // An object that handles only clicks still counts as pressed, which the click count
            // below depends on.
            pressed ??= clickHandler;
            float now = Time.unscaledTime;
            // Release empties pointerPress, which moves the old object into lastPress. The
            // comparison must therefore come before pointerPress is assigned below, as that
            // assignment overwrites lastPress. Presses on one object at 1.0, 1.2 and 1.6 seconds
            // count 1, 2 and 1.
            if (pressed is not null && pressed == data.lastPress && now - data.clickTime < DoubleClickTime) data.clickCount++;
            else data.clickCount = 1;
            data.clickTime = now;
            data.pointerPress = pressed;
            data.rawPointerPress = over;
            data.pointerClick = clickHandler;
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }
        // Tested after the press, so a button that goes down and up within one frame still yields
        // a complete click.
        if (Input.GetMouseButtonUp(button)) Release(data, over);
    }

    private void Release(PointerEventData data, GameObject? over)
    {
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // Compares click handlers, not the hit objects: pressing a button's label and releasing on
        // its icon is still a click on the button.
        if (data.eligibleForClick && data.pointerClick is not null && data.pointerClick == clickHandler)
            ExecuteEvents.Execute(data.pointerClick, data, ExecuteEvents.pointerClickHandler);
        // Drop goes to what lies under the pointer and comes before end drag. Both need dragging
        // and pointerDrag, so these are reset only after the second.
        if (data.pointerDrag is not null && data.dragging) ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerClick = null;
        if (data.pointerDrag is not null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.dragging = false;
        data.pointerDrag = null;
        // Only the left pointer drives hover, so the other buttons skip this refresh.
        if (data.button == PointerEventData.InputButton.Left && over != data.pointerEnter)
        {
            // What the pointer now lies over may have ignored it while something else was pressed.
            HandlePointerExitAndEnter(data, null);
            HandlePointerExitAndEnter(data, over);
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (!data.IsPointerMoving() || data.pointerDrag is null) return;
        // Compares squared lengths to avoid a root, and the threshold itself counts: with a
        // threshold of 10, a move of (6, 8) gives 100 >= 100 and begins the drag. The same frame
        // then also sends the first drag event.
        if (!data.dragging && (!data.useDragThreshold
            || (data.pressPosition - data.position).sqrMagnitude >= (float)eventSystem.pixelDragThreshold * eventSystem.pixelDragThreshold))
        {
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (!data.dragging) return;
        // When one object takes both press and drag, the press stays open and a click can still
        // follow the drag.
        if (data.pointerPress != data.pointerDrag)
        {
            // A drag cancels the press on anything else, so no click follows.
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    /// <summary>
    /// Only clears the selection and never sets a new one. A press where no select handler is found
    /// also deselects, since null differs from the selected object.
    /// </summary>
    private void DeselectIfSelectionChanged(GameObject? over, BaseEventData data)
    {
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectable != eventSystem.currentSelectedGameObject) eventSystem.SetSelectedGameObject(null, data);
    }
}
