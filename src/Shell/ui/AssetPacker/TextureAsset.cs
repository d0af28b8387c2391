namespace AssetPacker;

/// <summary>Where one packed texture lies on its sheet, by name; a sheet's list is kept beside its image in the cache.</summary>
[Serializable]
public class TextureAsset
{
    public int x;
    public int y;
    public int width;
    public int height;
    public string name = "";
}

/// <summary>The packed textures of one sheet: the JSON object {"assets": [...]}.</summary>
[Serializable]
public class TextureAssets
{
    public TextureAsset[] assets = [];
}

/// <summary>A file queued for packing with its id.</summary>
[Serializable]
public class TextureToPack
{
    public string file = "";
    public string id = "";
}
