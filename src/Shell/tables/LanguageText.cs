using Engine;
using Engine.UI;

/// <summary>Shows the text of a language key in the label on the same object, refreshed whenever it is enabled.</summary>
public sealed class LanguageText : GameBehaviour
{
    public string id = "";
    /// <summary>The key belongs to the shell's language table rather than the scripts'.</summary>
    public bool IsCSharp;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var label = GetComponent<Text>();
        if (label is null) return;
        label.text = IsCSharp ? LanguageCfgHelper.Instance.GetText(id) : LuaFunManager.Instance.GetLuaLanguageText(id);
    }
}
