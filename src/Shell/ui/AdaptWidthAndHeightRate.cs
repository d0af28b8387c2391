using Engine;

/// <summary>
/// Sizes an element to cover the whole screen at any aspect ratio: the reference size
/// <see cref="compareWidth"/> × <see cref="compareHeight"/> is scaled up until both sides cover the screen's shape.
/// Done once, before the first frame.
/// </summary>
public sealed class AdaptWidthAndHeightRate : GameBehaviour
{
    public float compareWidth = 1920f;
    public float compareHeight = 1080f;
    /// <summary>Kept for templates; the element is always adapted.</summary>
    public bool isAdaptFlag = true;

    protected override void Start()
    {
        if (transform is not RectTransform rt) return;
        float d = compareWidth / compareHeight;
        float s = (float)Screen.width / Screen.height;
        float k = d < s ? s / d : d / s;
        rt.sizeDelta = new Vector2(k * compareWidth, k * compareHeight);
    }
}
