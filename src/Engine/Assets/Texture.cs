namespace Engine;

public enum TextureWrapMode { Repeat = 0, Clamp = 1, Mirror = 2, MirrorOnce = 3 }

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }

/// <summary>
/// Pixel layouts a texture can be asked for. Pixels are always held as 8-bit RGBA; the format is kept as a setting
/// so code written against other layouts keeps working.
/// </summary>
public enum TextureFormat { Alpha8 = 1, RGB24 = 3, RGBA32 = 4, ARGB32 = 5, BGRA32 = 14 }

/// <summary>
/// Base of images a renderer can draw: size and sampling settings. <see cref="updateCount"/> grows whenever the
/// pixels change, so a renderer knows when to upload them again.
/// </summary>
public abstract class Texture : EngineObject
{
    private int _updateCount;

    public abstract int width { get; }
    public abstract int height { get; }
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public int anisoLevel { get; set; } = 1;

    /// <summary>Grows by one each time new pixels are applied.</summary>
    public int updateCount => Volatile.Read(ref _updateCount);

    public Vector2 texelSize => new(1f / width, 1f / height);

    protected void IncrementUpdateCount() => Interlocked.Increment(ref _updateCount);
}
