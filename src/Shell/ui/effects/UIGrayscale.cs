using Engine;
using Engine.UI;

namespace UGUIExtend;

/// <summary>
/// Greys out an interface branch: every text below gets a flat grey (its shadows switched off), every other graphic
/// the grey draw mode; and it can switch off the branch's click listener. The graphics are gathered when it is
/// first enabled; a switch set before that is applied then.
/// </summary>
public sealed class UIGrayscale : GameBehaviour
{
    public Graphic[]? graphics;
    public bool tempGrayscale;
    public bool lastGrayscale;
    public bool lastDisableEvent;

    protected override void OnEnable()
    {
        graphics ??= GetComponentsInChildren<Graphic>(true);
        Grayscale(tempGrayscale);
    }

    public void Grayscale(bool value)
    {
        tempGrayscale = value;
        if (graphics == null || value == lastGrayscale) return;
        lastGrayscale = value;
        foreach (var g in graphics)
        {
            if (g == null) continue;
            if (g is Text)
            {
                var grey = g.GetComponent<TextGrayscale>();
                if (value && grey == null) g.gameObject.AddComponent<TextGrayscale>();
                else if (!value && grey != null) DestroyImmediate(grey);
                foreach (var shadow in g.GetComponents<Shadow>()) shadow.enabled = !value;
                g.SetVerticesDirty();
            }
            else
            {
                var mode = g.GetComponent<GraphicGreyMode>();
                if (value) (mode ?? g.gameObject.AddComponent<GraphicGreyMode>()).factor = 1f;
                else if (mode != null) DestroyImmediate(mode);
            }
        }
    }

    public void DisableEvent(bool value)
    {
        if (value == lastDisableEvent) return;
        lastDisableEvent = value;
        var listener = GetComponent<UIEventListener>();
        if (listener != null) listener.enabled = !value;
    }
}
