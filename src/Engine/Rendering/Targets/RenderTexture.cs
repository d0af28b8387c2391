using Engine.Backend;

namespace Engine;

/// <summary>Pixel layouts a render texture can be asked for; pixels are always 8-bit RGBA, the format is kept as a setting.</summary>
public enum RenderTextureFormat { ARGB32 = 0, Depth = 1, ARGBHalf = 2, RGB565 = 4, Default = 7, R8 = 16 }

/// <summary>
/// A texture drawn into: by a camera (<see cref="Camera.targetTexture"/>), by <see cref="Graphics.Blit(Texture, RenderTexture)"/>,
/// or cleared. Its storage is made on <see cref="Create"/> (or on first use) by the render-target backend (in the
/// window the GPU, headless a pixel buffer) and freed by <see cref="Release"/> or when the texture is destroyed.
/// Pixels, like those of a <see cref="Texture2D"/>, have row 0 at the bottom; they are read back with
/// <see cref="Texture2D.ReadPixels(Rect, int, int, bool)"/> while the target is <see cref="active"/>. Short-lived
/// targets come from the pool: <see cref="GetTemporary(int, int, int, RenderTextureFormat)"/> and
/// <see cref="ReleaseTemporary"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int _width, _height;
    private bool _created;

    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"A render texture needs a positive size, not {width}×{height}");
        _width = width;
        _height = height;
        this.depth = depth;
        this.format = format;
        wrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>The target reads of pixels come from (<see cref="Texture2D.ReadPixels(Rect, int, int, bool)"/>).</summary>
    public static RenderTexture? active { get; set; }

    public override int width => _width;
    public override int height => _height;

    /// <summary>Sets the size; only before the storage is made (ignored with a warning after).</summary>
    public void SetSize(int width, int height)
    {
        if (_created)
        {
            Debug.LogWarning($"Render texture '{name}': the size cannot change once created; release it first");
            return;
        }
        if (width <= 0 || height <= 0) throw new ArgumentException($"A render texture needs a positive size, not {width}×{height}");
        _width = width;
        _height = height;
    }

    /// <summary>Depth buffer bits (0 for none).</summary>
    public int depth { get; }
    public RenderTextureFormat format { get; }

    /// <summary>Storage for the software backend (headless): the pixels, bottom row first.</summary>
    internal Color32[]? SoftwarePixels;
    internal bool IsTemporary;
    internal long FreedAtFrame = -1;

    public bool IsCreated() => _created && !IsDestroyed;

    /// <summary>Makes the storage (cleared to transparent black); true when it exists afterwards.</summary>
    public bool Create()
    {
        if (IsDestroyed) return false;
        if (_created) return true;
        _created = RenderTargets.backend.Create(this);
        if (!_created) Debug.LogError($"Render texture '{name}' ({_width}×{_height}) could not be created");
        else Touch();
        return _created;
    }

    /// <summary>Frees the storage; the texture can be created again.</summary>
    public void Release()
    {
        if (!_created) return;
        _created = false;
        RenderTargets.backend.Release(this);
        if (ReferenceEquals(active, this)) active = null;
    }

    /// <summary>Tells the target its contents are no longer needed (they are kept; nothing to gain without a tiled GPU).</summary>
    public void DiscardContents() { }

    /// <summary>Makes the storage when it does not exist yet; false when it cannot be made.</summary>
    internal bool EnsureCreated() => _created || Create();

    /// <summary>Marks the contents changed, for whoever draws the target as a texture.</summary>
    internal void Touch() => IncrementUpdateCount();

    internal override void MarkDestroyed()
    {
        Release();
        base.MarkDestroyed();
    }

    /// <summary>A target from the pool of the running host: a free one of the same size and format, or a new one.
    /// Give it back with <see cref="ReleaseTemporary"/>; free ones unused for a while are destroyed.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default) =>
        EngineHost.Current.RenderTextures.Get(width, height, depthBuffer, format);

    public static void ReleaseTemporary(RenderTexture? temp)
    {
        if (temp is null) return;
        EngineHost.Current.RenderTextures.Give(temp);
    }
}
