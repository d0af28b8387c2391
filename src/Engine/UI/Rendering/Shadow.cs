namespace Engine.UI;

/// <summary>A mesh effect that draws a copy of the graphic under it, moved by <see cref="effectDistance"/> and in <see cref="effectColor"/>.</summary>
public class Shadow : BaseMeshEffect
{
    [SerializeField] private Color m_EffectColor = new(0f, 0f, 0f, 0.5f);
    [SerializeField] private Vector2 m_EffectDistance = new(1f, -1f);
    [SerializeField] private bool m_UseGraphicAlpha = true;

    [NonSerialized] private readonly List<UIVertex> _stream = new();

    public Color effectColor { get => m_EffectColor; set { m_EffectColor = value; graphic?.SetVerticesDirty(); } }
    public Vector2 effectDistance { get => m_EffectDistance; set { m_EffectDistance = value; graphic?.SetVerticesDirty(); } }
    /// <summary>Multiplies the copy's alpha by each vertex's own alpha.</summary>
    public bool useGraphicAlpha { get => m_UseGraphicAlpha; set { m_UseGraphicAlpha = value; graphic?.SetVerticesDirty(); } }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        vh.GetUIVertexStream(_stream);
        var original = _stream.ToArray();
        _stream.Clear();
        AddCopies(original, _stream);
        _stream.AddRange(original);
        vh.Clear();
        vh.AddUIVertexTriangleStream(_stream);
    }

    /// <summary>Adds the copies drawn under the graphic; a shadow adds one.</summary>
    protected virtual void AddCopies(UIVertex[] original, List<UIVertex> into) => AddCopy(original, into, m_EffectDistance);

    protected void AddCopy(UIVertex[] original, List<UIVertex> into, Vector2 offset)
    {
        Color32 c = m_EffectColor;
        foreach (var v in original)
        {
            var copy = v;
            copy.position += new Vector3(offset.x, offset.y, 0f);
            var color = c;
            if (m_UseGraphicAlpha) color.a = (byte)(color.a * v.color.a / 255);
            copy.color = color;
            into.Add(copy);
        }
    }
}

/// <summary>A mesh effect that draws four shadow copies of the graphic, one towards each diagonal, as an outline.</summary>
public class Outline : Shadow
{
    protected override void AddCopies(UIVertex[] original, List<UIVertex> into)
    {
        var d = effectDistance;
        AddCopy(original, into, new Vector2(d.x, d.y));
        AddCopy(original, into, new Vector2(d.x, -d.y));
        AddCopy(original, into, new Vector2(-d.x, d.y));
        AddCopy(original, into, new Vector2(-d.x, -d.y));
    }
}
