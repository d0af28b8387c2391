/*
 * Stores a material's properties in one dictionary per kind of value, keyed by exact name, and its
 * enabled keywords in a set. The setters write without asking the shader whether it knows the
 * name, and the getters answer a default for a name that was not set. Colours and vectors can be
 * read through each other's getter. Copying and cloning both go through
 * CopyPropertiesFromMaterial, so a new kind of property has to be added there to survive a clone.
 */
namespace Engine;

/// <summary>
/// How a surface is drawn: a shader and a bag of named properties (colours, numbers, vectors, textures with their
/// offset and scale). <see cref="color"/> and <see cref="mainTexture"/> are the properties "_Color" and "_MainTex".
/// </summary>
public sealed class Material : EngineObject, ICloneableAsset
{
    private const string ColorProperty = "_Color";
    private const string MainTextureProperty = "_MainTex";

    internal readonly Dictionary<string, Color> Colors = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Texture?> Textures = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Vector2> TextureOffsets = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Vector2> TextureScales = new(StringComparer.Ordinal);
    internal readonly HashSet<string> Keywords = new(StringComparer.Ordinal);

    public Material(Shader? shader)
    {
        this.shader = shader;
        name = shader?.name ?? "";
    }

    /// <summary>A copy of <paramref name="source"/>: same shader and the same property values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        CopyPropertiesFromMaterial(source);
    }

    public Shader? shader { get; set; }

    /// <summary>Draw order bucket; 2000 is ordinary opaque geometry, 3000 transparent.</summary>
    public int renderQueue { get; set; } = 2000;

    public Color color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }
    public Texture? mainTexture { get => GetTexture(MainTextureProperty); set => SetTexture(MainTextureProperty, value); }
    public Vector2 mainTextureOffset { get => GetTextureOffset(MainTextureProperty); set => SetTextureOffset(MainTextureProperty, value); }
    public Vector2 mainTextureScale { get => GetTextureScale(MainTextureProperty); set => SetTextureScale(MainTextureProperty, value); }

    /// <summary>
    /// The getter hands out a new array, so editing it does not alter the material; assigning
    /// replaces the whole set, and duplicates collapse.
    /// </summary>
    public string[] shaderKeywords
    {
        get => Keywords.ToArray();
        set
        {
            Keywords.Clear();
            foreach (var k in value) Keywords.Add(k);
        }
    }

    /// <summary>
    /// Looks at values only: a name that has just a texture offset or scale is not reported, while
    /// a texture set to null is.
    /// </summary>
    public bool HasProperty(string name) =>
        Colors.ContainsKey(name) || Floats.ContainsKey(name) || Vectors.ContainsKey(name) || Textures.ContainsKey(name);

    public void SetColor(string name, Color value) => Colors[name] = value;
    /// <summary>
    /// The colour entry wins over a vector of the same name. After SetVector("_Color", v) alone
    /// this answers v converted to a colour; once SetColor is called too, the vector is hidden here
    /// but GetVector still finds it.
    /// </summary>
    public Color GetColor(string name) => Colors.TryGetValue(name, out var c) ? c : Vectors.TryGetValue(name, out var v) ? v : default;

    public void SetFloat(string name, float value) => Floats[name] = value;
    public float GetFloat(string name) => Floats.GetValueOrDefault(name);

    /// <summary>
    /// Integers share the float dictionary, so SetInt and SetFloat overwrite each other. Above 2^24
    /// precision is lost: 16777217 reads back as 16777216.
    /// </summary>
    public void SetInt(string name, int value) => Floats[name] = value;
    /// <summary>
    /// The cast drops the fraction: a stored 2.7 reads as 2.
    /// </summary>
    public int GetInt(string name) => (int)Floats.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value) => Vectors[name] = value;
    public Vector4 GetVector(string name) => Vectors.TryGetValue(name, out var v) ? v : Colors.TryGetValue(name, out var c) ? c : default;

    public void SetTexture(string name, Texture? value) => Textures[name] = value;
    public Texture? GetTexture(string name) => Textures.GetValueOrDefault(name);

    public void SetTextureOffset(string name, Vector2 value) => TextureOffsets[name] = value;
    public Vector2 GetTextureOffset(string name) => TextureOffsets.GetValueOrDefault(name);

    public void SetTextureScale(string name, Vector2 value) => TextureScales[name] = value;
    /// <summary>
    /// An unset scale is one, not zero, because a zero scale would collapse the texture coordinates
    /// to a single point.
    /// </summary>
    public Vector2 GetTextureScale(string name) => TextureScales.TryGetValue(name, out var s) ? s : Vector2.one;

    public string[] GetTexturePropertyNames() => Textures.Keys.ToArray();

    public void EnableKeyword(string keyword) => Keywords.Add(keyword);
    public void DisableKeyword(string keyword) => Keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => Keywords.Contains(keyword);

    /// <summary>Replaces every property of this material with those of <paramref name="other"/> (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // Needed because Replace clears its target before reading the source: copying a material
        // onto itself would erase it.
        if (ReferenceEquals(other, this)) return;
        Replace(Colors, other.Colors);
        Replace(Floats, other.Floats);
        Replace(Vectors, other.Vectors);
        Replace(Textures, other.Textures);
        Replace(TextureOffsets, other.TextureOffsets);
        Replace(TextureScales, other.TextureScales);
        Keywords.Clear();
        Keywords.UnionWith(other.Keywords);
        renderQueue = other.renderQueue;
    }

    /// <summary>
    /// The clone gets its own dictionaries, but the shader and the textures in them are the same
    /// objects as in the source.
    /// </summary>
    public EngineObject CloneAsset() => new Material(this);

    /// <summary>
    /// Refills the dictionary in place, since the fields are readonly; the two arguments must be
    /// different dictionaries.
    /// </summary>
    private static void Replace<T>(Dictionary<string, T> into, Dictionary<string, T> from)
    {
        into.Clear();
        foreach (var (k, v) in from) into[k] = v;
    }
}
