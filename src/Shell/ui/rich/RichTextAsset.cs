using Engine;

namespace Velmar.Rich;

/// <summary>Shared rich-text settings: sprite size, default font, the sprite names tags may use and their atlas.</summary>
public sealed class RichTextAsset : EngineObject
{
    public static RichTextAsset? Instance { get; set; }

    public float spriteSize = 14f;
    public Font? defaultFont;
    public List<string> m_spriteNameList = new();
    public SpriteAtlas? SpriteAtlas;

    public Sprite[] GetSprites() => SpriteAtlas == null ? [] : SpriteAtlas.GetSprites();
}
