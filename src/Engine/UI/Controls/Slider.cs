/*
 * Turns pointer positions into a number and shows that number as rectangle anchors. A press or
 * drag goes through UpdateDrag, which writes normalizedValue; that maps the 0 to 1 fraction onto
 * the range and ends in Set, where the value is clamped, rounded, stored, drawn and announced. The
 * range and whole-number setters pass the current value through Set again. OnPointerDown has to
 * come before OnDrag, since it leaves in _offset the grab point that later drags subtract.
 */
using Engine.EventSystems;
using Engine.Events;

namespace Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, dragged with the pointer: the fill rectangle covers the part up to the
/// value and the handle sits at it. Raises <see cref="onValueChanged"/> on every change.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    [Serializable]
    public class SliderEvent : UIEvent<float> { }

    [SerializeField] private RectTransform? m_FillRect;
    [SerializeField] private RectTransform? m_HandleRect;
    [SerializeField] private Direction m_Direction = Direction.LeftToRight;
    [SerializeField] private float m_MinValue;
    [SerializeField] private float m_MaxValue = 1f;
    [SerializeField] private bool m_WholeNumbers;
    [SerializeField] protected float m_Value;
    [SerializeField] private SliderEvent m_OnValueChanged = new();

    /// <summary>
    /// Distance from the handle's centre to the point where it was grabbed, in local units; zero
    /// when the press missed the handle.
    /// </summary>
    [NonSerialized] private Vector2 _offset;

    public RectTransform? fillRect { get => m_FillRect; set { m_FillRect = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }
    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    public float minValue { get => m_MinValue; set { m_MinValue = value; Set(m_Value, true); } }
    /// <summary>
    /// Narrowing the range can move the value and raise the event: at value 8, setting a maximum of
    /// 5 stores 5 and reports it.
    /// </summary>
    public float maxValue { get => m_MaxValue; set { m_MaxValue = value; Set(m_Value, true); } }
    public bool wholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value, true); } }
    public SliderEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value; }

    public virtual float value { get => m_WholeNumbers ? Mathf.Round(m_Value) : m_Value; set => Set(value, true); }

    public float normalizedValue
    {
        // Equal bounds leave no span to divide by, so the fraction is 0 there; with bounds 0 and
        // 10, value 2.5 gives 0.25.
        get => Mathf.Approximately(m_MinValue, m_MaxValue) ? 0f : Mathf.InverseLerp(m_MinValue, m_MaxValue, value);
        set => this.value = Mathf.Lerp(m_MinValue, m_MaxValue, value);
    }

    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    protected virtual void Set(float input, bool sendCallback)
    {
        // The bounds are sorted first, so a minimum above the maximum still gives a valid clamp
        // interval.
        float v = Mathf.Clamp(input, MathF.Min(m_MinValue, m_MaxValue), MathF.Max(m_MinValue, m_MaxValue));
        if (m_WholeNumbers) v = Mathf.Round(v);
        // An unchanged result redraws and reports nothing: with whole numbers on and 2 stored, an
        // input of 2.3 stops here.
        if (m_Value == v) return;
        m_Value = v;
        UpdateVisuals();
        if (sendCallback) m_OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(m_Value, false);
        // Set returns early when the stored value needs no correction, so the rectangles are
        // positioned here regardless.
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Axis;
        if (m_FillRect is not null && m_FillRect)
        {
            var aMin = Vector2.zero;
            var aMax = Vector2.one;
            // At n = 0.25 the fill spans anchors 0 to 0.25, or 0.75 to 1 when reversed; the other
            // axis stays fully stretched.
            if (Reversed) aMin[axis] = 1f - n; else aMax[axis] = n;
            m_FillRect.anchorMin = aMin;
            m_FillRect.anchorMax = aMax;
        }
        if (m_HandleRect is not null && m_HandleRect)
        {
            var aMin = Vector2.zero;
            var aMax = Vector2.one;
            // Equal anchors pin the handle to one point along the axis.
            aMin[axis] = aMax[axis] = Reversed ? 1f - n : n;
            m_HandleRect.anchorMin = aMin;
            m_HandleRect.anchorMax = aMax;
        }
    }

    /// <summary>The rectangle the value runs across: the handle's or the fill's parent.</summary>
    private RectTransform? Track =>
        m_HandleRect?.parent as RectTransform ?? m_FillRect?.parent as RectTransform;

    private void UpdateDrag(PointerEventData eventData, Camera? cam)
    {
        var track = Track;
        if (track is null) return;
        var r = track.rect;
        int axis = Axis;
        if (r.size[axis] <= 0f) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.position, cam, out var local)) return;
        // Local coordinates start at the pivot; subtracting the rectangle's corner measures from
        // its lower edge instead. On a track 200 wide, a pointer 60 in with offset 10 gives 0.25.
        local -= r.position;
        float n = Mathf.Clamp01((local - _offset)[axis] / r.size[axis]);
        normalizedValue = Reversed ? 1f - n : n;
    }

    private bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.zero;
        if (m_HandleRect is not null && m_HandleRect
            && RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, eventData.position, eventData.enterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, eventData.position, eventData.pressEventCamera, out var inHandle))
        {
            // Grabbing the handle keeps it where it was grabbed instead of jumping its centre to the pointer.
            _offset = inHandle - m_HandleRect.rect.center;
        }
        else UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    /// <summary>
    /// Lets a drag begin without first passing the movement threshold, so small adjustments
    /// register.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
