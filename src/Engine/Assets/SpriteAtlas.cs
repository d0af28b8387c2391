namespace Engine;

/// <summary>A named set of sprites (usually cut from one sheet), looked up by sprite name.</summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly List<Sprite> _sprites = new();
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);

    public SpriteAtlas() { }

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites)
    {
        this.name = name;
        foreach (var s in sprites) Add(s);
    }

    public int spriteCount => _sprites.Count;

    /// <summary>Adds a sprite; a later sprite of the same name replaces the earlier one for lookups.</summary>
    public void Add(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        _sprites.Add(sprite);
        _byName[sprite.name] = sprite;
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Fills <paramref name="sprites"/> with as many sprites as fit and answers how many were written.</summary>
    public int GetSprites(Sprite[] sprites)
    {
        int n = Math.Min(sprites.Length, _sprites.Count);
        _sprites.CopyTo(0, sprites, 0, n);
        return n;
    }

    public Sprite[] GetSprites() => _sprites.ToArray();

    public bool CanBindTo(Sprite? sprite) => sprite is not null && _sprites.Contains(sprite);
}
