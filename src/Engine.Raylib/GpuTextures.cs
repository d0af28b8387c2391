using Engine.Backend;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// The GPU copies of engine textures. A texture is uploaded on first use and again when its update counter moves
/// (in place when the size is unchanged); copies of destroyed textures, and of textures not drawn for
/// <see cref="IdleFrames"/> frames, are freed. Pixels go up bottom row first, as the engine holds them, so texture
/// coordinate (0, 0) is the lower-left corner; 2D drawing that expects the top row first must flip the source rectangle.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    public const int IdleFrames = 600;
    private readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _drop = new();
    private RTexture _white;

    private sealed class Entry
    {
        public int Version;
        public RTexture Gpu;
        public long LastUsed;
        public TextureWrapMode Wrap;
        public FilterMode Filter;
    }

    /// <summary>A 1×1 white texture, drawn where a surface has no texture.</summary>
    public RTexture White
    {
        get
        {
            if (_white.Id == 0)
            {
                var image = RL.GenImageColor(1, 1, Raylib_cs.Color.White);
                _white = RL.LoadTextureFromImage(image);
                RL.UnloadImage(image);
            }
            return _white;
        }
    }

    /// <summary>Where render textures are drawn from; without it they draw white.</summary>
    public GpuRenderTargets? RenderTargets { get; set; }

    /// <summary>The GPU texture for <paramref name="texture"/>; white for none or for kinds of texture not drawn.</summary>
    public RTexture Get(Texture? texture, long frame)
    {
        if (texture is RenderTexture rt && !rt.IsDestroyed && RenderTargets is { } targets) return targets.TextureOf(rt);
        if (texture is not Texture2D t || t.IsDestroyed) return White;
        if (!_entries.TryGetValue(t, out var e))
        {
            e = new Entry { Version = t.updateCount - 1 };
            _entries[t] = e;
        }
        e.LastUsed = frame;
        if (e.Version != t.updateCount)
        {
            Upload(t, e);
            e.Version = t.updateCount;
        }
        if (e.Wrap != t.wrapMode || e.Filter != t.filterMode) ApplySampling(t, e);
        return e.Gpu;
    }

    public void Sweep(long frame)
    {
        foreach (var (t, e) in _entries)
            if (t.IsDestroyed || frame - e.LastUsed > IdleFrames) _drop.Add(t);
        foreach (var t in _drop)
        {
            if (_entries[t].Gpu.Id != 0) RL.UnloadTexture(_entries[t].Gpu);
            _entries.Remove(t);
        }
        _drop.Clear();
    }

    public int Count => _entries.Count;

    private static void Upload(Texture2D t, Entry e)
    {
        fixed (byte* pixels = t.RawPixels)
        {
            if (e.Gpu.Id != 0 && e.Gpu.Width == t.width && e.Gpu.Height == t.height)
            {
                RL.UpdateTexture(e.Gpu, pixels);
                return;
            }
            if (e.Gpu.Id != 0) RL.UnloadTexture(e.Gpu);
            var image = new Image { Data = pixels, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            e.Gpu = RL.LoadTextureFromImage(image);
        }
        ApplySampling(t, e);
    }

    private static void ApplySampling(Texture2D t, Entry e)
    {
        e.Wrap = t.wrapMode;
        e.Filter = t.filterMode;
        RL.SetTextureWrap(e.Gpu, t.wrapMode switch
        {
            TextureWrapMode.Clamp => TextureWrap.Clamp,
            TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            TextureWrapMode.MirrorOnce => TextureWrap.MirrorClamp,
            _ => TextureWrap.Repeat,
        });
        RL.SetTextureFilter(e.Gpu, t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Gpu.Id != 0) RL.UnloadTexture(e.Gpu);
        _entries.Clear();
        if (_white.Id != 0) RL.UnloadTexture(_white);
        _white = default;
    }
}
