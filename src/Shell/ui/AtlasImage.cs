using Engine;
using Engine.UI;

/// <summary>
/// An image that shows a sprite of an atlas by name, optionally mirrored: setting <see cref="spriteName"/> shows that
/// sprite at once (no atlas, or no such sprite, shows none and clears the name); the flips mirror the built mesh about
/// the centre of the image's rectangle.
/// </summary>
public class AtlasImage : Image
{
    public bool flipHor;
    public bool flipVer;
    public SpriteAtlas? m_SpriteAtlas;
    public string m_SpriteName = "";

    public bool FlipHorizontal
    {
        get => flipHor;
        set
        {
            flipHor = value;
            SetVerticesDirty();
        }
    }

    public bool FlipVertical
    {
        get => flipVer;
        set
        {
            flipVer = value;
            SetVerticesDirty();
        }
    }

    public SpriteAtlas? spriteAtlas
    {
        get => m_SpriteAtlas;
        set
        {
            m_SpriteAtlas = value;
            ChangeSprite();
        }
    }

    public string spriteName
    {
        get => m_SpriteName;
        set
        {
            m_SpriteName = value ?? "";
            ChangeSprite();
        }
    }

    private void ChangeSprite()
    {
        sprite = m_SpriteAtlas != null && m_SpriteName.Length > 0 ? m_SpriteAtlas.GetSprite(m_SpriteName) : null;
        if (sprite == null && m_SpriteName.Length > 0)
        {
            m_SpriteName = "";
            ChangeSprite();
        }
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        base.OnPopulateMesh(toFill);
        if (!flipHor && !flipVer) return;
        var r = rectTransform.rect;
        var v = new UIVertex();
        for (int i = 0; i < toFill.currentVertCount; i++)
        {
            toFill.PopulateUIVertex(ref v, i);
            if (flipHor) v.position.x = r.center.x * 2f - v.position.x;
            if (flipVer) v.position.y = r.center.y * 2f - v.position.y;
            toFill.SetUIVertex(v, i);
        }
    }
}
