using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Events;
using Engine.EventSystems;
using Engine.UI;

namespace Velmar.Rich;

/// <summary>
/// The game's text label: the engine's text with inline sprites from an atlas, written "[#name]", and clickable
/// underlined links, written "[-id#name]" and shown as "[name]", plus letter spacing that respects the alignment.
/// Setting <see cref="text"/> rewrites the tags (a sprite becomes a quad placeholder, a link its bracketed name) and
/// records which mesh vertices each will occupy: every visible character makes one quad of four vertices, and blanks,
/// line breaks and markup make none. After the engine builds the mesh the label hides the
/// placeholders, records where they landed, measures one box per line of each link and underlines it. Each sprite
/// name is drawn by one child <see cref="SpriteGraphic"/> of that name, which collects all its occurrences.
/// </summary>
public class RichText : Text, IPointerClickHandler
{
    /// <summary>A link click: the link's value and its id.</summary>
    public class HrefClickEvent : UIEvent<string, int> { }

    private static readonly Regex _inputTagRegex = new(@"\[(\-{0,1}\d{0,})#(.+?)\]", RegexOptions.Singleline | RegexOptions.Compiled);
    private static readonly Stack<SpriteTagInfo> TagPool = new();
    private static readonly Stack<HrefInfo> HrefPool = new();
    private static readonly Stack<TextGenerator> GeneratorPool = new();

    // The tagged text is the label's saved state: a copy of a label rewrites it before its first frame.
    [SerializeField] private string _text = "";
    private readonly List<SpriteTagInfo> _spriteInfo = new();
    private readonly List<HrefInfo> _listHrefInfos = new();
    private readonly StringBuilder _textBuilder = new();
    private UIVertex _tempVertex;
    private readonly UIVertex[] m_TempVerts = new UIVertex[4];
    private readonly List<string> _lastRenderIndexs = new();
    private readonly List<SpriteTagInfo> _sameSprite = new();
    private readonly List<SpriteGraphic> _spriteGraphics = new();
    private readonly Dictionary<string, MeshInfo> _graphicMeshInfo = new();

    public bool isEnableEditor;
    // Listeners are the scripts' to add at run time; a template carries none.
    [NonSerialized] public HrefClickEvent OnHrefClick = new();
    public Color hrefColor = new(0f, 0f, 1f, 1f);
    public Color hrefUnderLineColor = new(0f, 0f, 1f, 1f);
    public float characterspacing;
    public List<string> m_spriteNameList = new();
    public SpriteAtlas? spriteAtlas;
    public float spriteSize = 14f;
    public float VerticalOffset;
    public bool isCenterAlign = true;
    public int UpdateCount = 5;
    public bool isUpdate;

    public List<SpriteTagInfo> SpriteInfo => _spriteInfo;
    public IReadOnlyList<HrefInfo> HrefInfos => _listHrefInfos;

    /// <summary>Get: the rewritten text the engine lays out. Set: tagged text.</summary>
    public override string text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (value == _text) return;
            isUpdate = true;
            if (value.Length == 0)
            {
                if (m_Text.Length == 0) return;
                m_Text = GetOutputText(value);
                SetVerticesDirty();
            }
            else
            {
                m_Text = GetOutputText(value);
                SetVerticesDirty();
                SetLayoutDirty();
            }
            _text = value;
        }
    }

    /// <summary>Texture coordinates of a sprite quad: top left, top right, bottom right, bottom left.</summary>
    public Vector2[] GetTextureUV() => [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];

    /// <summary>Rewrites tagged text: sprites and links become their placeholders and records; unknown sprites stay as written.</summary>
    private string GetOutputText(string input)
    {
        foreach (var t in _spriteInfo) TagPool.Push(t);
        foreach (var h in _listHrefInfos) HrefPool.Push(h);
        _spriteInfo.Clear();
        _listHrefInfos.Clear();
        if (string.IsNullOrEmpty(input))
        {
            CheckGraphic();
            return "";
        }
        _textBuilder.Clear();
        int start = 0, cursor = 0;
        foreach (Match match in _inputTagRegex.Matches(input))
        {
            string idText = match.Groups[1].Value, name = match.Groups[2].Value;
            // Players type these labels: an id too long for a number leaves the tag as plain text.
            if (!TryId(idText, out int id)) continue;
            if (id >= 0 && !m_spriteNameList.Contains(name)) continue;
            string before = input.Substring(start, match.Index - start);
            _textBuilder.Append(before);
            int n = Visible(before);
            if (id >= 0)
            {
                _textBuilder.Append("<quad size=").Append(spriteSize.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" width=1 />");
                var tag = TagPool.Count > 0 ? TagPool.Pop() : new SpriteTagInfo();
                tag.Reset();
                tag.spriteName = name;
                tag.NewIndex = cursor + 4 * n;
                tag.UVs = GetTextureUV();
                _spriteInfo.Add(tag);
                cursor += 4 * n + 4;
            }
            else
            {
                // The link shows its name in brackets, and the counter counts exactly what it shows.
                string shown = "[" + name + "]";
                _textBuilder.Append(shown);
                int m = Visible(shown);
                var href = HrefPool.Count > 0 ? HrefPool.Pop() : new HrefInfo();
                href.Reset();
                href.Id = -id;
                href.NewStartIndex = cursor + 4 * n;
                href.NewEndIndex = cursor + 4 * n + 4 * m - 1;
                href.Name = href.HrefValue = name;
                _listHrefInfos.Add(href);
                cursor += 4 * n + 4 * m;
            }
            start = match.Index + match.Length;
        }
        _textBuilder.Append(input, start, input.Length - start);
        CheckGraphic();
        return _textBuilder.ToString();
    }

    /// <summary>The tag's id; false when its digits do not make an integer whose link id (its negation) is one too.</summary>
    private static bool TryId(string group, out int id)
    {
        id = 0;
        return group is "" or "-" || int.TryParse(group, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out id) && id != int.MinValue;
    }

    /// <summary>
    /// How many quads <paramref name="text"/> makes, counted by the text generator itself: markup (colour, bold,
    /// italic, size, material), blanks of every kind, line breaks and control characters make none, and a character
    /// outside the basic plane makes one for its two code units.
    /// </summary>
    private static int Visible(string text) => TextGenerator.CountQuads(text);

    /// <summary>Switches on the sprite graphics the current text uses and off the others.</summary>
    private void CheckGraphic()
    {
        foreach (var g in _spriteGraphics) g.gameObject.SetActive(false);
        foreach (var tag in _spriteInfo)
            foreach (var g in _spriteGraphics)
                if (g.gameObject.name == tag.spriteName) g.gameObject.SetActive(true);
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        if (font is null || !font) return;
        base.OnPopulateMesh(toFill);
        int quads = toFill.currentVertCount / 4;
        if (IsActive() && quads > 0)
            QuadSpacing.Apply(toFill, quads, cachedTextGenerator.lines, 1f / pixelsPerUnit, alignment, characterspacing);
        DealSpriteTagInfo(toFill);
        if (_listHrefInfos.Count > 0) DealHrefInfo(toFill);
        UpdateDrawSprite(true);
    }

    private void DealSpriteTagInfo(VertexHelper mesh)
    {
        if (_spriteInfo.Count == 0) return;
        var toWorld = transform.localToWorldMatrix;
        foreach (var tag in _spriteInfo)
        {
            int b = tag.NewIndex;
            if (mesh.currentVertCount < b + 4) continue;
            for (int k = 0; k < 4; k++)
            {
                mesh.PopulateUIVertex(ref _tempVertex, b + k);
                _tempVertex.uv0 = Vector4.zero;
                tag.Pos[k] = toWorld.MultiplyPoint(_tempVertex.position);
                mesh.SetUIVertex(_tempVertex, b + k);
            }
        }
    }

    private void DealHrefInfo(VertexHelper mesh)
    {
        int textVerts = mesh.currentVertCount;
        foreach (var href in _listHrefInfos)
        {
            href.Boxes.Clear();
            if (href.NewStartIndex >= textVerts) continue;
            mesh.PopulateUIVertex(ref _tempVertex, href.NewStartIndex);
            var p = _tempVertex.position;
            float minX = p.x, minY = p.y, maxX = p.x, maxY = p.y;
            for (int i = href.NewStartIndex + 1; i < href.NewEndIndex && i < textVerts; i++)
            {
                mesh.PopulateUIVertex(ref _tempVertex, i);
                p = _tempVertex.position;
                if (p.x < minX)
                {
                    // Further left than the box: the link goes on in the next line.
                    href.Boxes.Add(Rect.MinMaxRect(minX, minY, maxX, maxY));
                    minX = maxX = p.x;
                    minY = maxY = p.y;
                    continue;
                }
                maxX = MathF.Max(maxX, p.x);
                minY = MathF.Min(minY, p.y);
                maxY = MathF.Max(maxY, p.y);
            }
            href.Boxes.Add(Rect.MinMaxRect(minX, minY, maxX, maxY));
        }
        var generator = GeneratorPool.Count > 0 ? GeneratorPool.Pop() : new TextGenerator();
        generator.Populate("_", GetGenerationSettings(rectTransform.rect.size));
        var template = generator.verts;
        if (template.Count >= 4)
        {
            Color32 colour = hrefUnderLineColor;
            float height = 0.1f * fontSize;
            foreach (var href in _listHrefInfos)
                foreach (var r in href.Boxes)
                {
                    Vector3[] corners = [new(r.x, r.y + height, 0f), new(r.xMax, r.y + height, 0f), new(r.xMax, r.y, 0f), new(r.x, r.y, 0f)];
                    for (int k = 0; k < 4; k++)
                    {
                        m_TempVerts[k] = template[k];
                        m_TempVerts[k].position = corners[k];
                        m_TempVerts[k].color = colour;
                    }
                    mesh.AddUIVertexQuad(m_TempVerts);
                }
        }
        GeneratorPool.Push(generator);
    }

    /// <summary>Hands each sprite name's placed quads to its sprite graphic.</summary>
    private void UpdateDrawSprite(bool visable)
    {
        _lastRenderIndexs.Clear();
        foreach (var tag in _spriteInfo)
        {
            if (_lastRenderIndexs.Contains(tag.spriteName)) continue;
            _sameSprite.Clear();
            foreach (var t in _spriteInfo)
                if (t.spriteName == tag.spriteName) _sameSprite.Add(t);
            UpdateTextInfo(tag.spriteName, _sameSprite, visable);
            _lastRenderIndexs.Add(tag.spriteName);
        }
    }

    public void UpdateTextInfo(string spriteName, List<SpriteTagInfo>? value, bool visable)
    {
        if (value is null) return;
        var graphic = _spriteGraphics.FirstOrDefault(g => g != null && g.gameObject.name == spriteName);
        if (graphic == null) return;
        if (!_graphicMeshInfo.TryGetValue(spriteName, out var info)) _graphicMeshInfo[spriteName] = info = MeshInfo.Get();
        info.Reset();
        info.visable = visable;
        info.tag = spriteName;
        var toGraphic = graphic.transform.worldToLocalMatrix;
        foreach (var tag in value)
        {
            for (int k = 0; k < 4; k++)
            {
                var p = tag.Pos[k];
                p.y -= VerticalOffset;
                info.Vertices.Add(toGraphic.MultiplyPoint(p));
                info.UVs.Add(tag.UVs[k]);
            }
        }
    }

    /// <summary>Gives every sprite graphic the mesh recorded under its name.</summary>
    public void OnUpdate()
    {
        foreach (var g in _spriteGraphics)
            if (g != null && _graphicMeshInfo.TryGetValue(g.gameObject.name, out var info)) g.MeshInfo = info;
    }

    /// <summary>Finds (and with <paramref name="isChange"/> makes) one child sprite graphic per sprite name of the atlas.</summary>
    public void InitializationSpriteGraphic(bool isChange)
    {
        if (spriteAtlas == null) return;
        if (m_spriteNameList.Count == 0)
            m_spriteNameList.AddRange(spriteAtlas.GetSprites().Select(s => s.name.Replace("(Clone)", "")));
        _spriteGraphics.Clear();
        if (isChange)
        {
            foreach (var name in m_spriteNameList)
            {
                var child = transform.Find(name);
                SpriteGraphic graphic;
                if (child == null)
                {
                    var go = new GameObject(name);
                    go.AddComponent<RectTransform>().SetParent(transform, false);
                    graphic = go.AddComponent<SpriteGraphic>();
                }
                else graphic = child.GetComponent<SpriteGraphic>() ?? child.gameObject.AddComponent<SpriteGraphic>();
                graphic.SetSprite(spriteAtlas.GetSprite(name) ?? spriteAtlas.GetSprite(name + "(Clone)"), name);
            }
        }
        for (int i = 0; i < transform.childCount; i++)
        {
            var graphic = transform.GetChild(i).GetComponent<SpriteGraphic>();
            if (graphic == null) continue;
            graphic.raycastTarget = false;
            _spriteGraphics.Add(graphic);
        }
        CheckGraphic();
    }

    /// <summary>Keeps sprites between the engine's minimum resize size and three times the font size, and centres them.</summary>
    public void SetVerticalOffsetAlign()
    {
        spriteSize = Mathf.Clamp(spriteSize, resizeTextMinSize, 3f * fontSize);
        VerticalOffset = isCenterAlign ? (spriteSize - fontSize) * 0.005f + 0.075f : 0f;
    }

    /// <summary>A click inside a link's box raises <see cref="OnHrefClick"/> with that link (lower and left edges count).</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, eventData.position, eventData.pressEventCamera, out var local)) return;
        foreach (var href in _listHrefInfos)
            foreach (var box in href.Boxes)
                if (local.x >= box.xMin && local.x < box.xMax && local.y >= box.yMin && local.y < box.yMax)
                {
                    OnHrefClick.Invoke(href.HrefValue, href.Id);
                    return;
                }
    }

    public override float preferredWidth
    {
        get
        {
            float w = cachedTextGeneratorForLayout.GetPreferredWidth(m_Text, GetGenerationSettings(Vector2.zero)) / pixelsPerUnit;
            return w < rectTransform.rect.width || horizontalOverflow == HorizontalWrapMode.Overflow ? w : rectTransform.rect.width;
        }
    }

    public override float preferredHeight
    {
        get
        {
            float h = cachedTextGeneratorForLayout.GetPreferredHeight(m_Text, GetGenerationSettings(new Vector2(rectTransform.rect.width, 0f))) / pixelsPerUnit;
            return h < rectTransform.rect.height || verticalOverflow == VerticalWrapMode.Overflow ? h : rectTransform.rect.height;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        InitializationSpriteGraphic(true);
        supportRichText = true;
        alignByGeometry = true;
        UpdateDrawSprite(true);
        isUpdate = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        UpdateDrawSprite(false);
    }

    protected override void Start()
    {
        m_Text = GetOutputText(_text);
        SetVerticesDirty();
        SetLayoutDirty();
        SetVerticalOffsetAlign();
    }

    /// <summary>A change refreshes the sprite meshes on five frames in a row.</summary>
    protected override void Update()
    {
        if (!isUpdate) return;
        if (--UpdateCount <= 0)
        {
            UpdateCount = 5;
            isUpdate = false;
        }
        SetAllDirty();
        OnUpdate();
    }

    protected override void OnDestroy()
    {
        // The meshes go back to their pool, so no graphic may keep drawing one (a label removed from its object
        // leaves its graphics behind, and the next label would hand them its own sprites).
        foreach (var g in _spriteGraphics)
        {
            if (g == null) continue;
            g.Destroy();
            g.MeshInfo = null;
        }
        foreach (var info in _graphicMeshInfo.Values) info.Release();
        _graphicMeshInfo.Clear();
    }
}
