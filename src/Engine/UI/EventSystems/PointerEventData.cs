namespace Engine.EventSystems;

/// <summary>
/// The state of one pointer as the events see it: where it is and was pressed (screen pixels, origin bottom-left),
/// how far it moved this frame, which button, how many quick clicks in a row, and the objects it entered, pressed and
/// drags. The mouse's buttons are pointers -1 (left), -2 (right) and -3 (middle).
/// </summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public GameObject? pointerEnter { get; set; }
    private GameObject? _pointerPress;

    /// <summary>The object that received the press (or the click handler above the pressed graphic); the one before is <see cref="lastPress"/>.</summary>
    public GameObject? pointerPress
    {
        get => _pointerPress;
        set
        {
            if (_pointerPress == value) return;
            lastPress = _pointerPress;
            _pointerPress = value;
        }
    }
    /// <summary>The object under the pointer at the press, whether or not it handled it.</summary>
    public GameObject? rawPointerPress { get; set; }
    public GameObject? pointerClick { get; set; }
    public GameObject? pointerDrag { get; set; }
    public GameObject? lastPress { get; private set; }
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    public List<GameObject> hovered { get; } = new();
    public bool eligibleForClick { get; set; }
    public int pointerId { get; set; } = -1;
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public float clickTime { get; set; }
    public int clickCount { get; set; }
    public Vector2 scrollDelta { get; set; }
    public bool useDragThreshold { get; set; }
    public bool dragging { get; set; }
    public InputButton button { get; set; }

    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;
    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;
    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"<b>Position</b>: {position}\n<b>delta</b>: {delta}\n<b>eligibleForClick</b>: {eligibleForClick}\n<b>pointerEnter</b>: {pointerEnter?.name}\n" +
        $"<b>pointerPress</b>: {pointerPress?.name}\n<b>pointerDrag</b>: {pointerDrag?.name}\n<b>clickCount</b>: {clickCount}\n<b>button</b>: {button}";
}
