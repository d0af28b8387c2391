/*
 * Maps a pointer position on a track to a value from 0 to 1 and draws that value by anchoring the
 * handle within its parent. A press decides between grabbing the handle and jumping to the
 * pointer, and later drags reuse the grab point it stored. Both routes end in Set, which clamps,
 * redraws and notifies only if the visible value changed. A ScrollRect feeds size and position in
 * without raising the event.
 */
using Engine.EventSystems;
using Engine.Events;

namespace Engine.UI;

/// <summary>
/// A bar with a handle: <see cref="size"/> is the handle's share of the track (the visible part of what scrolls),
/// <see cref="value"/> its position from 0 to 1. Dragging the handle, or pressing the track (the handle jumps there),
/// changes the value and raises <see cref="onValueChanged"/>; <see cref="numberOfSteps"/> above 1 snaps it.
/// </summary>
public class Scrollbar : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    [Serializable]
    public class ScrollEvent : UIEvent<float> { }

    [SerializeField] private RectTransform? m_HandleRect;
    [SerializeField] private Direction m_Direction = Direction.LeftToRight;
    [SerializeField] private float m_Value;
    [SerializeField] private float m_Size = 0.2f;
    [SerializeField] private int m_NumberOfSteps;
    [SerializeField] private ScrollEvent m_OnValueChanged = new();

    [NonSerialized] private Vector2 _grab;

    public RectTransform? handleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }
    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    public float size { get => m_Size; set { float v = Mathf.Clamp01(value); if (m_Size == v) return; m_Size = v; UpdateVisuals(); } }
    public int numberOfSteps { get => m_NumberOfSteps; set { m_NumberOfSteps = value; Set(m_Value, true); } }
    public ScrollEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value; }

    public float value
    {
        // Snapping happens on reading, while the field keeps the unsnapped number. With 5 steps,
        // 0.3 becomes round(1.2) / 4 = 0.25. Requiring more than one step also avoids a division
        // by zero.
        get
        {
            float v = m_Value;
            if (m_NumberOfSteps > 1) v = Mathf.Round(v * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public virtual void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    private void Set(float input, bool sendCallback)
    {
        // Compares snapped values, so with 5 steps a move from 0.27 to 0.3 stores the new number
        // but neither redraws nor notifies.
        float before = value;
        m_Value = Mathf.Clamp01(input);
        if (before == value) return;
        UpdateVisuals();
        if (sendCallback) m_OnValueChanged.Invoke(value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (m_HandleRect is null || !m_HandleRect) return;
        float v = Reversed ? 1f - value : value;
        // The handle travels over what it leaves free: size 0.25 and value 0.5 give anchors from
        // 0.375 to 0.625. Across the bar it fills the track.
        float start = v * (1f - m_Size);
        var aMin = Vector2.zero;
        var aMax = Vector2.one;
        aMin[Axis] = start;
        aMax[Axis] = start + m_Size;
        m_HandleRect.anchorMin = aMin;
        m_HandleRect.anchorMax = aMax;
    }

    private RectTransform? Track => m_HandleRect?.parent as RectTransform;

    private bool MayDrag(PointerEventData e) => IsActive() && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    /// <summary>Moves the handle so that its grabbed point follows the pointer.</summary>
    private void UpdateDrag(PointerEventData e)
    {
        var track = Track;
        if (track is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(track, e.position, e.pressEventCamera, out var local)) return;
        var r = track.rect;
        int axis = Axis;
        float room = r.size[axis] * (1f - m_Size);
        // A handle as long as the track can't move, and dividing by the room would fail.
        if (room <= 0f) return;
        // Pointer minus grab point is the wanted handle centre; the rest turns it into the
        // handle's start measured from the track's edge. For a track of 200, size 0.25, pointer at
        // 130 and grab 5, the start is 100 of 150, a value of 0.67.
        float handleStart = local[axis] - _grab[axis] - r.position[axis] - r.size[axis] * m_Size * 0.5f;
        float v = Mathf.Clamp01(handleStart / room);
        Set(Reversed ? 1f - v : v, true);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        // Zero stands for the handle's centre, so a press on the bare track centres the handle on
        // the pointer as far as the ends allow.
        _grab = Vector2.zero;
        if (m_HandleRect is not null && m_HandleRect
            && RectTransformUtility.RectangleContainsScreenPoint(m_HandleRect, eventData.position, eventData.enterEventCamera)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, eventData.position, eventData.pressEventCamera, out var inHandle))
            _grab = inHandle - m_HandleRect.rect.center;
        else UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Checked for each event, so a bar made non-interactable during a drag stops following.
        if (MayDrag(eventData)) UpdateDrag(eventData);
    }

    /// <summary>
    /// Without the threshold the handle follows the pointer from the first small movement.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
}
