using Engine;
using Engine.UI;

namespace Velmar.Rich;

/// <summary>
/// Draws every occurrence of one sprite in its rich-text label: the label hands it the quads (<see cref="MeshInfo"/>)
/// and it draws them with a texture made from the sprite's own pixels, so the quads' texture coordinates cover the
/// whole sprite. An atlas whose pixels cannot be read gives a transparent texture and the error line.
/// </summary>
public class SpriteGraphic : MaskableGraphic
{
    public Sprite? m_sprite;
    private readonly UIVertex[] _tempVerts = new UIVertex[4];
    private MeshInfo? _meshInfo;
    private Texture2D? _mainTexture;

    public MeshInfo? MeshInfo
    {
        get => _meshInfo;
        set
        {
            _meshInfo = value;
            SetVerticesDirty();
        }
    }

    public override Texture mainTexture => m_sprite == null ? Texture2D.whiteTexture : (Texture)(_mainTexture ?? UpdateTexture2D() ?? (Texture)m_sprite.texture);

    public void SetSprite(Sprite? sprite, string spriteName)
    {
        if (ReferenceEquals(m_sprite, sprite)) return;
        Destroy();
        m_sprite = sprite;
        SetMaterialDirty();
        SetVerticesDirty();
        gameObject.name = spriteName;
        raycastTarget = false;
        UpdateTexture2D();
    }

    /// <summary>Destroys the texture made from the sprite.</summary>
    public void Destroy()
    {
        if (_mainTexture != null) DestroyImmediate(_mainTexture);
        _mainTexture = null;
    }

    private Texture2D? UpdateTexture2D()
    {
        if (m_sprite == null || _mainTexture != null) return _mainTexture;
        var r = m_sprite.textureRect;
        var made = new Texture2D(Math.Max(1, (int)r.width), Math.Max(1, (int)r.height), TextureFormat.RGBA32, false) { name = m_sprite.name };
        made.SetPixels32(new Color32[made.width * made.height]);
        try
        {
            var source = m_sprite.texture;
            if (!source.isReadable) throw new InvalidOperationException($"the texture '{source.name}' cannot be read");
            made.SetPixels(0, 0, made.width, made.height, source.GetPixels((int)r.x, (int)r.y, made.width, made.height));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Debug.LogError("图集未设置为 可读" + e.Message);
        }
        made.Apply();
        _mainTexture = made;
        return made;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (_meshInfo is null || !_meshInfo.listsInitalized) return;
        Color32 c = color;
        for (int i = 0; i + 3 < _meshInfo.Vertices.Count; i += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                _tempVerts[k] = UIVertex.simpleVert;
                _tempVerts[k].position = _meshInfo.Vertices[i + k];
                _tempVerts[k].uv0 = new Vector4(_meshInfo.UVs[i + k].x, _meshInfo.UVs[i + k].y, 0f, 0f);
                _tempVerts[k].color = c;
            }
            vh.AddUIVertexQuad(_tempVerts);
        }
    }

    protected override void OnDestroy() => Destroy();
}
