using CS;
using Engine;
using Engine.Events;
using Engine.EventSystems;
using Engine.UI;

/// <summary>
/// The one input component of a clickable interface element. It turns the engine's pointer events into the game's
/// event types and adds what the engine does not give: a double click on the second press, <see cref="UIClickEventType.Continue"/>
/// every frame while held and <see cref="UIClickEventType.Press"/> once held longer than <see cref="pressTime"/>, a
/// minimum gap between clicks, optional rejection of clicks that moved too far or were held too long, the click
/// sound, and drags handed on to every enclosing scroll view (innermost first) so lists still scroll when a drag
/// starts on an item. Times are real seconds since start-up; positions are the pointer's screen pixels.
/// </summary>
public sealed class UIEventListener : UIBehaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IClear
{
    public enum UIClickEventType
    {
        None = 0,
        Up = 1,
        Click = 2,
        DoubleClick = 3,
        Down = 4,
        Press = 5,
        Continue = 6,
        BeginDrag = 7,
        Drag = 8,
        EndDrag = 9,
        Exit = 10,
        Enter = 11,
    }

    /// <summary>The callbacks of one event type; each takes the pointer event record (none when raised without one).</summary>
    public sealed class ClickEvent : UIEvent<PointerEventData?> { }

    public string soundId = "";
    public float delayClickTime = 0.1f;
    public float doubleClickTime = 0.5f;
    public bool highPrecision;
    public int highPrecisionDistance = 20;
    public bool lowLatency;
    public float lowLatencyTime = 1f;
    public float pressTime = 0.5f;
    public float currentDoubleClickTime = -10f;
    public float currentPressTime = 10000f;
    public float currentUpTime = 10000f;
    public float currentDelayClickTime;
    public Vector3 downMousePosition;
    public Vector3 upMousePosition;
    public UIClickEventType currentClickEventType = UIClickEventType.None;
    public PointerEventData? currentPointerEventData;
    public readonly Dictionary<UIClickEventType, ClickEvent> eventDic = new();
    public ScrollRect? scrollRect;
    public UIEventListener? scrollRectEventListener;

    private static float Now => Time.realtimeSinceStartup;

    /// <summary>The listener on <paramref name="go"/>; one is added when there is none.</summary>
    public static UIEventListener Get(GameObject go) => go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();

    /// <summary>
    /// Sends the engine's pointer event matching <paramref name="eventType"/> to <paramref name="go"/> with a fresh
    /// record of the current event system; false for a type without an engine event, else whether a handler ran.
    /// </summary>
    public static bool ExecuteEvent(GameObject go, UIClickEventType eventType)
    {
        var data = new PointerEventData(EventSystem.current);
        return eventType switch
        {
            UIClickEventType.Up => ExecuteEvents.Execute(go, data, ExecuteEvents.pointerUpHandler),
            UIClickEventType.Click => ExecuteEvents.Execute(go, data, ExecuteEvents.pointerClickHandler),
            UIClickEventType.Down => ExecuteEvents.Execute(go, data, ExecuteEvents.pointerDownHandler),
            UIClickEventType.BeginDrag => ExecuteEvents.Execute(go, data, ExecuteEvents.beginDragHandler),
            UIClickEventType.Drag => ExecuteEvents.Execute(go, data, ExecuteEvents.dragHandler),
            UIClickEventType.EndDrag => ExecuteEvents.Execute(go, data, ExecuteEvents.endDragHandler),
            UIClickEventType.Exit => ExecuteEvents.Execute(go, data, ExecuteEvents.pointerExitHandler),
            UIClickEventType.Enter => ExecuteEvents.Execute(go, data, ExecuteEvents.pointerEnterHandler),
            _ => false,
        };
    }

    public UIEventListener AddListener(UIClickEventType listenerType, UIAction<PointerEventData?> call)
    {
        if (!eventDic.TryGetValue(listenerType, out var e)) eventDic[listenerType] = e = new ClickEvent();
        e.AddListener(call);
        return this;
    }

    /// <summary>Removes one callback; the others stay attached and are not called.</summary>
    public void RemoveListener(UIClickEventType listenerType, UIAction<PointerEventData?> call)
    {
        if (eventDic.TryGetValue(listenerType, out var e)) e.RemoveListener(call);
    }

    /// <summary>Removes every callback of one type; its (empty) event stays.</summary>
    public void RemoveListener(UIClickEventType listenerType)
    {
        if (eventDic.TryGetValue(listenerType, out var e)) e.RemoveAllListeners();
    }

    public void RemoveAllListener()
    {
        foreach (var e in eventDic.Values) e.RemoveAllListeners();
        eventDic.Clear();
    }

    public void Clear() => RemoveAllListener();

    /// <summary>Raises one event type: nothing (not even the sound) when no event of that type exists.</summary>
    private void OnEvent(UIClickEventType type, PointerEventData? record)
    {
        if (!eventDic.TryGetValue(type, out var e)) return;
        if (type == UIClickEventType.Click && !string.IsNullOrEmpty(soundId)) SoundManager.Instance?.PlaySound("Sound/" + soundId);
        e.Invoke(record);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        currentPointerEventData = eventData;
        // Held before the callbacks run: one that hides the element gets its Up from the disable, instead of
        // leaving the element held (Continue and Press every frame) once it is shown again.
        currentClickEventType = UIClickEventType.Down;
        OnEvent(UIClickEventType.Down, eventData);
        if (currentClickEventType != UIClickEventType.Down) return;
        downMousePosition = Input.mousePosition;
        float now = Now;
        currentPressTime = now;
        if (now - currentDoubleClickTime < doubleClickTime)
        {
            OnEvent(UIClickEventType.DoubleClick, eventData);
            currentDoubleClickTime = -10f;
        }
        else currentDoubleClickTime = now;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        upMousePosition = Input.mousePosition;
        currentUpTime = Now;
        currentClickEventType = UIClickEventType.Up;
        OnEvent(UIClickEventType.Up, eventData);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (highPrecision && MovedFar()) return;
        if (lowLatency && currentUpTime - currentPressTime > lowLatencyTime) return;
        float now = Now;
        if (now - currentDelayClickTime < delayClickTime) return;
        OnEvent(UIClickEventType.Click, eventData);
        currentDelayClickTime = now;
    }

    /// <summary>Whether press and release lie further apart on the screen (in x and y) than <see cref="highPrecisionDistance"/>.</summary>
    private bool MovedFar()
    {
        float dx = downMousePosition.x - upMousePosition.x, dy = downMousePosition.y - upMousePosition.y;
        return MathF.Sqrt(dx * dx + dy * dy) > highPrecisionDistance;
    }

    public void OnPointerEnter(PointerEventData eventData) => OnEvent(UIClickEventType.Enter, eventData);

    public void OnPointerExit(PointerEventData eventData) => OnEvent(UIClickEventType.Exit, eventData);

    public void OnBeginDrag(PointerEventData eventData) => PassDrag(UIClickEventType.BeginDrag, eventData, static (s, e) => s.OnBeginDrag(e));

    public void OnDrag(PointerEventData eventData) => PassDrag(UIClickEventType.Drag, eventData, static (s, e) => s.OnDrag(e));

    public void OnEndDrag(PointerEventData eventData) => PassDrag(UIClickEventType.EndDrag, eventData, static (s, e) => s.OnEndDrag(e));

    /// <summary>Raises the drag event here and hands the record to each enclosing scroll view, innermost first.</summary>
    private void PassDrag(UIClickEventType type, PointerEventData eventData, Action<ScrollRect, PointerEventData> scroll)
    {
        var seen = new HashSet<UIEventListener>();
        for (var listener = this; listener != null && seen.Add(listener); listener = listener.scrollRectEventListener)
        {
            listener.OnEvent(type, eventData);
            if (listener.scrollRect != null) scroll(listener.scrollRect, eventData);
        }
    }

    protected override void Update()
    {
        if (currentClickEventType != UIClickEventType.Down) return;
        OnEvent(UIClickEventType.Continue, currentPointerEventData);
        if (currentClickEventType == UIClickEventType.Down && Now - currentPressTime > pressTime) OnEvent(UIClickEventType.Press, currentPointerEventData);
    }

    protected override void OnEnable() => FindScrollRect();

    protected override void Start() => FindScrollRect();

    protected override void OnDisable()
    {
        if (currentClickEventType == UIClickEventType.Down) OnEvent(UIClickEventType.Up, new PointerEventData(EventSystem.current));
        currentClickEventType = UIClickEventType.None;
    }

    /// <summary>
    /// The nearest scroll view enclosing this element, and the listener on its object. A scroll view on this very
    /// object is skipped: it receives the engine's own drag events, and handing it the drag again would move it twice
    /// while the views further out never heard of it.
    /// </summary>
    private void FindScrollRect()
    {
        scrollRect = GetComponent<ScrollRect>() is null ? GetComponentInParent<ScrollRect>() : transform.parent?.GetComponentInParent<ScrollRect>();
        scrollRectEventListener = scrollRect != null ? scrollRect.GetComponent<UIEventListener>() : null;
    }
}
