using Engine;

/// <summary>
/// Makes an element swell to <see cref="downScale"/> while it is pressed and settle back to 1 when released, easing
/// a twentieth of the way per frame-second (clamped to one step) until it is within 0.01 of the target.
/// </summary>
public sealed class UIClickScale : GameBehaviour
{
    public RectTransform? rect;
    public float downScale = 1.1f;
    public float toScale = 1f;
    public bool zooming;

    protected override void Awake()
    {
        rect = transform as RectTransform;
        var listener = UIEventListener.Get(gameObject);
        listener.AddListener(UIEventListener.UIClickEventType.Down, OnPointerDown);
        listener.AddListener(UIEventListener.UIClickEventType.Up, OnPointerUp);
    }

    private void OnPointerDown(Engine.EventSystems.PointerEventData? _)
    {
        toScale = downScale;
        zooming = true;
    }

    private void OnPointerUp(Engine.EventSystems.PointerEventData? _)
    {
        toScale = 1f;
        zooming = true;
    }

    protected override void Update()
    {
        if (!zooming) return;
        var scale = transform.localScale;
        if (MathF.Abs(toScale - scale.x) > 0.01f)
            transform.localScale = Vector3.Lerp(scale, new Vector3(toScale, toScale, toScale), Mathf.Clamp01(Time.deltaTime * 20f));
        else zooming = false;
    }

    /// <summary>Starts the swell again from full size (when the element is not at rest).</summary>
    public void Rescale()
    {
        if (toScale == 1f) return;
        transform.localScale = Vector3.one;
        toScale = downScale;
        zooming = true;
    }
}
