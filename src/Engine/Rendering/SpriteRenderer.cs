namespace Engine;

/// <summary>
/// Draws a sprite as a flat picture in the object's x/y plane, facing -z, sized by the sprite's pixels per unit and
/// placed by its pivot; tinted by <see cref="color"/>, optionally mirrored. Sprites draw with the see-through
/// surfaces, ordered by sorting layer, then <see cref="Renderer.sortingOrder"/>, then distance.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private Color _color = Color.white;
    [SerializeField] private bool _flipX;
    [SerializeField] private bool _flipY;

    public SpriteRenderer() => sharedMaterial = DefaultMaterials.Sprite;

    public Sprite? sprite { get => _sprite; set => _sprite = value; }
    public Color color { get => _color; set => _color = value; }
    public bool flipX { get => _flipX; set => _flipX = value; }
    public bool flipY { get => _flipY; set => _flipY = value; }

    public override Bounds localBounds => _sprite is null || _sprite.IsDestroyed ? default : _sprite.bounds;
}
