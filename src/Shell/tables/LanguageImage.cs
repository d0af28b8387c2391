using Engine;
using Engine.UI;
using Quince.Loader;
using Qx.SDK;

/// <summary>
/// Shows the image of the current language (element i of <see cref="imageNames"/> for language type id i + 1) in the
/// raw image on the same object. The texture it loaded is released before it loads another and when it is destroyed.
/// </summary>
public sealed class LanguageImage : GameBehaviour
{
    public string[] imageNames = Array.Empty<string>();
    private string? _loaded;

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy() => ReleaseLoaded();

    public void Refresh()
    {
        int language = SDKChannel.GetLanguage();
        if (language < 1 || language > imageNames.Length) return;
        string name = imageNames[language - 1];
        if (string.IsNullOrEmpty(name)) return;
        if (GetComponent<AtlasImage>() is { } atlasImage)
        {
            atlasImage.spriteName = name;
            return;
        }
        var raw = GetComponent<RawImage>();
        if (raw is null || name == _loaded) return;
        ReleaseLoaded();
        try
        {
            raw.texture = AssetsLoader.LoadAsset(name, typeof(Texture)) as Texture;
            _loaded = name;
        }
        catch (Exception e)
        {
            Logger.LogException(e);
            raw.texture = null;
        }
    }

    private void ReleaseLoaded()
    {
        if (_loaded is null) return;
        AssetsLoader.Unload(_loaded);
        _loaded = null;
    }
}
