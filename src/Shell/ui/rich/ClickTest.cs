using Engine;

namespace Velmar.Rich;

/// <summary>A sample link listener: counts clicks on its label's links, logs each and opens its value as an address.</summary>
public sealed class ClickTest : GameBehaviour
{
    private RichText? _label;
    private int _count;

    protected override void OnEnable()
    {
        _label = GetComponent<RichText>();
        _label?.OnHrefClick.AddListener(OnHrefClick);
    }

    protected override void OnDisable() => _label?.OnHrefClick.RemoveListener(OnHrefClick);

    private void OnHrefClick(string value, int id)
    {
        _count++;
        Debug.Log("点击了 " + value + "  id:" + id + "    index:" + _count);
        Application.OpenURL(value);
    }
}
