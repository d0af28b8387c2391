/*
 * Moves a content rectangle inside a viewport in answer to drags, wheel steps, bar movements and
 * leftover speed. The pointer handlers work out a wanted position, correct it with Offset and
 * write it through SetContentPosition, which holds a locked axis still. LateUpdate does the
 * per-frame work: it springs or coasts when no drag runs, samples the speed while one does,
 * refreshes the bars and reports a changed position. The bars act back through SetNormalized,
 * while their refresh is silent so that the two do not drive each other. ContentBounds supplies
 * the geometry for limits, bar sizes and normalized values.
 */
using Engine.EventSystems;
using Engine.Events;

namespace Engine.UI;

/// <summary>
/// A scroll view: dragging (or the wheel) moves <see cref="content"/> inside the viewport. After a drag the content
/// keeps moving and slows down (inertia); past the edges it is held back elastically and springs back, stopped dead
/// (clamped) or let go (unrestricted). <see cref="normalizedPosition"/> is 0 at the left/bottom and 1 at the
/// right/top of the scrollable range. Scroll bars, when given, show the position and the visible share of the
/// content, and scroll it when they are moved.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IDragHandler, IScrollHandler
{
    /// <summary>
    /// Offset returns zero for Unrestricted, so nothing pulls the content back. Elastic lets drags
    /// and wheel steps overshoot and leaves the return to LateUpdate; Clamped is corrected before
    /// the position is written.
    /// </summary>
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    /// <summary>Whether a scroll bar stays shown, or hides while the content fits the viewport along its axis.</summary>
    public enum ScrollbarVisibility { Permanent = 0, AutoHide = 1 }

    /// <summary>
    /// Carries normalizedPosition and is raised from LateUpdate, so several drag events within one
    /// frame give a single call.
    /// </summary>
    [Serializable]
    public class ScrollRectEvent : UIEvent<Vector2> { }

    [SerializeField] private RectTransform? m_Content;
    [SerializeField] private bool m_Horizontal = true;
    [SerializeField] private bool m_Vertical = true;
    [SerializeField] private MovementType m_MovementType = MovementType.Elastic;
    /// <summary>
    /// Passed to SmoothDamp as its smoothing time in seconds, so a smaller value snaps back faster.
    /// </summary>
    [SerializeField] private float m_Elasticity = 0.1f;
    [SerializeField] private bool m_Inertia = true;
    [SerializeField] private float m_DecelerationRate = 0.135f;
    [SerializeField] private float m_ScrollSensitivity = 1f;
    [SerializeField] private RectTransform? m_Viewport;
    [SerializeField] private Scrollbar? m_HorizontalScrollbar;
    [SerializeField] private Scrollbar? m_VerticalScrollbar;
    [SerializeField] private ScrollbarVisibility m_HorizontalScrollbarVisibility = ScrollbarVisibility.Permanent;
    [SerializeField] private ScrollbarVisibility m_VerticalScrollbarVisibility = ScrollbarVisibility.Permanent;
    [SerializeField] private ScrollRectEvent m_OnValueChanged = new();

    /// <summary>
    /// _pointerStart is in the viewport's local space and _contentStart is an anchored position;
    /// both are fixed when a drag begins. _prevPosition is the position last reported, and also the
    /// base for measuring speed during a drag.
    /// </summary>
    [NonSerialized] private Vector2 _pointerStart, _contentStart, _velocity, _prevPosition;
    [NonSerialized] private bool _dragging;
    [NonSerialized] private readonly Vector3[] _corners = new Vector3[4];
    /// <summary>
    /// Kept in fields because RemoveListener has to be given the same delegate that was added; a
    /// fresh lambda would not match it.
    /// </summary>
    [NonSerialized] private UIAction<float>? _onHorizontalBar, _onVerticalBar;

    public RectTransform? content { get => m_Content; set => m_Content = value; }
    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool vertical { get => m_Vertical; set => m_Vertical = value; }
    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }
    /// <summary>The share of the speed kept after one second of coasting.</summary>
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }
    public RectTransform? viewport { get => m_Viewport; set => m_Viewport = value; }
    public ScrollbarVisibility horizontalScrollbarVisibility { get => m_HorizontalScrollbarVisibility; set => m_HorizontalScrollbarVisibility = value; }
    public ScrollbarVisibility verticalScrollbarVisibility { get => m_VerticalScrollbarVisibility; set => m_VerticalScrollbarVisibility = value; }

    /// <summary>A scroll bar that shows and sets the horizontal position.</summary>
    public Scrollbar? horizontalScrollbar
    {
        get => m_HorizontalScrollbar;
        set
        {
            // The old bar is released before the field is overwritten, or it would go on scrolling
            // this content. The new one is attached here only while the component is active;
            // otherwise OnEnable does it.
            Listen(m_HorizontalScrollbar, _onHorizontalBar, false);
            m_HorizontalScrollbar = value;
            if (isActiveAndEnabled) Listen(value, _onHorizontalBar ??= v => SetNormalized(v, 0), true);
            UpdateScrollbars();
        }
    }

    /// <summary>A scroll bar that shows and sets the vertical position.</summary>
    public Scrollbar? verticalScrollbar
    {
        get => m_VerticalScrollbar;
        set
        {
            Listen(m_VerticalScrollbar, _onVerticalBar, false);
            m_VerticalScrollbar = value;
            if (isActiveAndEnabled) Listen(value, _onVerticalBar ??= v => SetNormalized(v, 1), true);
            UpdateScrollbars();
        }
    }
    public ScrollRectEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value; }
    /// <summary>The content's speed in canvas units per second.</summary>
    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    /// <summary>
    /// Without a viewport of its own, the component's own rectangle serves as the window.
    /// </summary>
    private RectTransform viewRect => m_Viewport is not null && m_Viewport ? m_Viewport : (RectTransform)transform;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(value.x, 0);
            SetNormalized(value.y, 1);
        }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    public void StopMovement() => _velocity = Vector2.zero;

    private bool MayDrag(PointerEventData e) => e.button == PointerEventData.InputButton.Left && IsActive() && m_Content is not null && m_Content;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Pressing stops a coasting content at once, even if no drag follows.
        _velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        // If the pointer can't be projected onto the viewport, _dragging stays false and OnDrag
        // ignores the events that follow.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out _pointerStart)) return;
        _contentStart = m_Content!.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // The sampled velocity is left in place, and LateUpdate coasts on with it from the next
        // frame without a drag.
        _dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !MayDrag(eventData)) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local)) return;
        // Measured from the start of the drag rather than from the last event, so rounding and the
        // elastic resistance do not build up.
        var position = _contentStart + (local - _pointerStart);
        // Offset expects a movement relative to where the content is now, hence the subtraction.
        // Adding the result puts the content exactly at the edge it passed.
        var offset = Offset(position - m_Content!.anchoredPosition);
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            var view = viewRect.rect.size;
            // Gives back a part of the overshoot. With a view 100 wide and the pointer 50 past the
            // left limit, offset.x is -50 and Rubber returns about -21.6, so the content shows
            // 21.6 beyond the edge. The stretch approaches the view size but does not reach it.
            if (offset.x != 0f) position.x -= Rubber(offset.x, view.x);
            if (offset.y != 0f) position.y -= Rubber(offset.y, view.y);
        }
        SetContentPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive() || m_Content is null || !m_Content) return;
        var delta = data.scrollDelta;
        delta.y *= -1f;
        if (m_Vertical && !m_Horizontal)
        {
            // With one free axis the stronger wheel component drives it, so a sideways wheel still
            // scrolls a vertical list.
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0f;
        }
        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0f;
        }
        // A wheel step up moves the content down, bringing what lies above it into view.
        var position = m_Content.anchoredPosition + delta * m_ScrollSensitivity;
        // Elastic content may overshoot here; the spring in LateUpdate brings it back.
        if (m_MovementType == MovementType.Clamped) position += Offset(position - m_Content.anchoredPosition);
        SetContentPosition(position);
    }

    protected override void LateUpdate()
    {
        if (m_Content is null || !m_Content) return;
        // Unscaled time keeps the scrolling alive while the game's time scale is zero.
        float dt = Time.unscaledDeltaTime;
        var offset = Offset(Vector2.zero);
        var position = m_Content.anchoredPosition;
        // A zero dt would give no movement, and the spring must not fight a running drag. A
        // content at rest within its limits skips the work.
        if (!_dragging && dt > 0f && (offset != Vector2.zero || _velocity != Vector2.zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float v = _velocity[axis];
                if (m_MovementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    // The spring starts from the coasting speed, so content that flies past an
                    // edge slows and turns smoothly. It runs even with inertia off.
                    position[axis] = SmoothDamp(position[axis], position[axis] + offset[axis], ref v, m_Elasticity, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                }
                else if (m_Inertia)
                {
                    // Raising the rate to dt makes the decay independent of the frame rate: at
                    // 0.135, half a second leaves about 37% of the speed and a full second 13.5%,
                    // however many frames that took.
                    v *= MathF.Pow(m_DecelerationRate, dt);
                    // The decay alone would not reach zero, so a speed below one unit per second
                    // counts as stopped.
                    if (MathF.Abs(v) < 1f) v = 0f;
                    position[axis] += v * dt;
                }
                else v = 0f;
                _velocity[axis] = v;
            }
            if (m_MovementType == MovementType.Clamped) position += Offset(position - m_Content.anchoredPosition);
            SetContentPosition(position);
        }
        if (_dragging && m_Inertia && dt > 0f)
        {
            // _prevPosition still holds last frame's position here, as it is updated at the end of
            // this method. Blending by dt * 10 smooths jitter: a frame of 0.02 s takes over 20% of
            // the new speed.
            var now = (m_Content.anchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, now, dt * 10f);
        }
        // Done each frame, not just after a move, because a resized content or viewport changes
        // the bars too.
        UpdateScrollbars();
        if (m_Content.anchoredPosition != _prevPosition)
        {
            m_OnValueChanged.Invoke(normalizedPosition);
            // Stored after the call, so a position that a listener sets on the content counts as
            // already reported.
            _prevPosition = m_Content.anchoredPosition;
        }
    }

    private static void Listen(Scrollbar? bar, UIAction<float>? call, bool on)
    {
        if (bar is null || call is null) return;
        if (on) bar.onValueChanged.AddListener(call);
        else bar.onValueChanged.RemoveListener(call);
    }

    /// <summary>Shows the content's position and the visible share of it on the scroll bars.</summary>
    private void UpdateScrollbars()
    {
        if (m_Content is null || !m_Content) return;
        var (min, max) = ContentBounds();
        var view = viewRect.rect.size;
        UpdateScrollbar(m_HorizontalScrollbar, m_HorizontalScrollbarVisibility, view.x, (max - min).x, 0);
        UpdateScrollbar(m_VerticalScrollbar, m_VerticalScrollbarVisibility, view.y, (max - min).y, 1);
    }

    private void UpdateScrollbar(Scrollbar? bar, ScrollbarVisibility visibility, float view, float content, int axis)
    {
        if (bar is null || !bar) return;
        if (visibility == ScrollbarVisibility.AutoHide)
        {
            // The small tolerance keeps rounding in the bounds from showing a bar for content that
            // just fits.
            bool needed = content > view + 0.01f;
            if (bar.gameObject.activeSelf != needed) bar.gameObject.SetActive(needed);
        }
        // A view of 100 over content of 300 gives a handle of one third. The test avoids dividing
        // by zero when nothing has any size.
        bar.size = content > 0f ? Mathf.Clamp01(view / content) : 1f;
        // Notifying here would call SetNormalized, which clears the velocity and would cut off the
        // coasting that moved the content.
        bar.SetValueWithoutNotify(GetNormalized(axis));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Takes the current position as known, so a move made while disabled is not reported as a
        // change.
        if (m_Content is not null && m_Content) _prevPosition = m_Content.anchoredPosition;
        Listen(m_HorizontalScrollbar, _onHorizontalBar ??= v => SetNormalized(v, 0), true);
        Listen(m_VerticalScrollbar, _onVerticalBar ??= v => SetNormalized(v, 1), true);
    }

    protected override void OnDisable()
    {
        Listen(m_HorizontalScrollbar, _onHorizontalBar, false);
        Listen(m_VerticalScrollbar, _onVerticalBar, false);
        // Ends a drag that is cut short by disabling, so re-enabling resumes neither it nor its
        // speed.
        _dragging = false;
        _velocity = Vector2.zero;
        base.OnDisable();
    }

    private void SetContentPosition(Vector2 position)
    {
        var current = m_Content!.anchoredPosition;
        // A locked axis keeps its current value whatever the caller computed.
        if (!m_Horizontal) position.x = current.x;
        if (!m_Vertical) position.y = current.y;
        if (position != current) m_Content.anchoredPosition = position;
    }

    /// <summary>The content's bounds in the viewport's space; a content smaller than the viewport counts as the viewport's size around its pivot.</summary>
    private (Vector2 min, Vector2 max) ContentBounds()
    {
        var c = m_Content!;
        c.GetWorldCorners(_corners);
        var toView = viewRect.worldToLocalMatrix;
        Vector2 min = new(float.MaxValue, float.MaxValue), max = new(float.MinValue, float.MinValue);
        foreach (var w in _corners)
        {
            // Taking the minimum and maximum of all four corners in viewport space gives an
            // enclosing box even if the content is rotated or scaled.
            Vector2 p = toView.MultiplyPoint3x4(w);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var view = viewRect.rect;
        var size = max - min;
        var pivot = c.pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            float excess = view.size[axis] - size[axis];
            if (excess <= 0f) continue;
            // Spreads the missing size by the pivot, which decides where small content rests. For
            // a view of 100, content of 60 and pivot 1, the whole 40 goes below the minimum, so
            // the content sits at the top or right; pivot 0.5 adds 20 on each side.
            min[axis] -= excess * pivot[axis];
            max[axis] += excess * (1f - pivot[axis]);
        }
        return (min, max);
    }

    /// <summary>How far the content would have to move back to sit within the viewport after moving by <paramref name="delta"/>.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (m_MovementType == MovementType.Unrestricted || m_Content is null || !m_Content) return offset;
        var (min, max) = ContentBounds();
        var view = viewRect.rect;
        min += delta;
        max += delta;
        if (m_Horizontal)
        {
            // The padded bounds are at least as large as the view, so a gap can open at one side
            // only. With a view of 0 to 100 and content moved to 20 to 320, the result is -20.
            if (min.x > view.xMin) offset.x = view.xMin - min.x;
            else if (max.x < view.xMax) offset.x = view.xMax - max.x;
        }
        if (m_Vertical)
        {
            if (max.y < view.yMax) offset.y = view.yMax - max.y;
            else if (min.y > view.yMin) offset.y = view.yMin - min.y;
        }
        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (m_Content is null || !m_Content) return 0f;
        var (min, max) = ContentBounds();
        var view = viewRect.rect;
        float hidden = (max - min)[axis] - view.size[axis];
        // Nothing is hidden, so there is no range to divide by and the result is just one end or
        // the other.
        if (hidden <= 0.001f) return view.min[axis] > min[axis] ? 1f : 0f;
        // Not clamped: content stretched past an edge gives a value below 0 or above 1. View 0 to
        // 100 over content -50 to 250 gives 50 / 200 = 0.25.
        return (view.min[axis] - min[axis]) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (m_Content is null || !m_Content) return;
        var (min, max) = ContentBounds();
        var view = viewRect.rect;
        float hidden = (max - min)[axis] - view.size[axis];
        // Inverse of GetNormalized. With a view starting at 0, 200 units hidden and a value of
        // 0.25, the content's minimum must lie at -50. When the content fits, hidden is about zero
        // and the value has no effect.
        float targetMin = view.min[axis] - value * hidden;
        var pos = m_Content.anchoredPosition;
        float next = pos[axis] + targetMin - min[axis];
        if (MathF.Abs(next - pos[axis]) <= 0.01f) return;
        pos[axis] = next;
        m_Content.anchoredPosition = pos;
        // Without this, leftover speed would carry the content away from the place just set.
        _velocity[axis] = 0f;
    }

    /// <summary>How much of an over-stretch of <paramref name="over"/> is resisted: more the further it goes.</summary>
    private static float Rubber(float over, float viewSize) =>
        (1f - 1f / (MathF.Abs(over) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(over);

    /// <summary>A critically damped spring towards <paramref name="target"/> reaching it in about <paramref name="smoothTime"/> seconds.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps an elasticity of zero from dividing by zero; the spring then arrives almost at
        // once.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // A cheap approximation of e to the power -x. For a smoothing time of 0.1 and dt of 0.02,
        // x is 0.4 and the factor 0.670; content at rest 20 past its edge then moves to about
        // 18.8.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the step reached or passed the target from either side. Landing on it with no
        // speed prevents a swing to the other side.
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }
}
