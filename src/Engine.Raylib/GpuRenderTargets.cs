using Engine.Backend;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RRenderTexture = Raylib_cs.RenderTexture2D;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// Render textures on the GPU: a framebuffer per target, made on first use (a target made before the window opened
/// brings its pixels along). Blits draw the source over the whole target without blending, through the program of
/// their pass; the source rectangle is flipped so that the target's rows keep the engine's order (row 0 at the
/// bottom), the same as uploaded textures — so a target is drawn, sampled and read back like any texture.
/// </summary>
internal sealed unsafe class GpuRenderTargets : IRenderTargetBackend, IDisposable
{
    private readonly Dictionary<RenderTexture, RRenderTexture> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTexture> _drop = new();
    private readonly GpuTextures _textures;
    private readonly BlitPrograms _programs = new();
    private CameraPass? _cameraPass;
    private RRenderTexture _scratch;

    public GpuRenderTargets(GpuTextures textures) => _textures = textures;

    /// <summary>Draws cameras into targets; set by the renderer that owns the scene drawer.</summary>
    public CameraPass? CameraPass { set => _cameraPass = value; }

    /// <summary>The frame being drawn, for the texture cache's bookkeeping.</summary>
    public long Frame { get; set; }

    public int Count => _targets.Count;

    public bool Create(RenderTexture target) => Target(target).Id != 0;

    public void Release(RenderTexture target)
    {
        if (!_targets.Remove(target, out var gpu)) return;
        RL.UnloadRenderTexture(gpu);
    }

    /// <summary>The colour texture of <paramref name="target"/>, for drawing it.</summary>
    public RTexture TextureOf(RenderTexture target) => Target(target).Texture;

    public void Clear(RenderTexture target, Color color)
    {
        var gpu = Target(target);
        if (gpu.Id == 0) return;
        RL.BeginTextureMode(gpu);
        RL.ClearBackground(Convert.ToRaylib(color));
        RL.EndTextureMode();
        target.Touch();
    }

    public void Blit(Texture source, RenderTexture destination, BlitPass pass)
    {
        var gpu = Target(destination);
        if (gpu.Id == 0) return;
        RTexture from = source switch
        {
            RenderTexture rt => TextureOf(rt),
            _ => _textures.Get(source, Frame),
        };
        if (ReferenceEquals(source, destination)) from = CopyToScratch(gpu);
        Draw(from, source.width, source.height, gpu, pass);
        destination.Touch();
    }

    public void ReadPixels(RenderTexture source, int x, int y, int width, int height, Span<Color32> into)
    {
        var gpu = Target(source);
        if (gpu.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromTexture(gpu.Texture);
        try
        {
            var pixels = new ReadOnlySpan<Color32>(image.Data, source.width * source.height);
            for (int row = 0; row < height; row++)
                pixels.Slice((y + row) * source.width + x, width).CopyTo(into.Slice(row * width, width));
        }
        finally { RL.UnloadImage(image); }
    }

    public void Render(Camera camera, RenderTexture target) => Render(camera, target, whole: false);

    /// <summary>Draws <paramref name="camera"/> into <paramref name="target"/>: in its rectangle of the target, or
    /// over the whole target (the picture an image effect starts from).</summary>
    public void Render(Camera camera, RenderTexture target, bool whole)
    {
        var gpu = Target(target);
        if (gpu.Id == 0 || _cameraPass is null) return;
        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(gpu);
        try
        {
            if (whole) _cameraPass.DrawWhole(camera, Frame, target.width, target.height);
            else _cameraPass.Draw(camera, Frame, target.width, target.height);
        }
        finally { RL.EndTextureMode(); }
        target.Touch();
    }

    /// <summary>Draws <paramref name="target"/> unblended into the window's rectangle <paramref name="area"/>
    /// (screen pixels, y from the bottom).</summary>
    public void DrawToScreen(RenderTexture target, Rect area)
    {
        var gpu = Target(target);
        if (gpu.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var src = new Rectangle(0, 0, gpu.Texture.Width, -gpu.Texture.Height);
        var dst = new Rectangle(area.x, Screen.height - area.y - area.height, area.width, area.height);
        RL.DrawTexturePro(gpu.Texture, src, dst, System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Frees the targets of destroyed render textures.</summary>
    public void Sweep()
    {
        foreach (var rt in _targets.Keys)
            if (rt.IsDestroyed) _drop.Add(rt);
        foreach (var rt in _drop) Release(rt);
        _drop.Clear();
    }

    private void Draw(RTexture from, int width, int height, RRenderTexture into, in BlitPass pass)
    {
        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(into);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.DisableColorBlend();
        bool shaded = _programs.Begin(pass, width, height);
        var src = new Rectangle(0, 0, from.Width, -from.Height);
        var dst = new Rectangle(0, 0, into.Texture.Width, into.Texture.Height);
        RL.DrawTexturePro(from, src, dst, System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (shaded) RL.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        RL.EndTextureMode();
    }

    private RTexture CopyToScratch(RRenderTexture of)
    {
        if (_scratch.Id == 0 || _scratch.Texture.Width != of.Texture.Width || _scratch.Texture.Height != of.Texture.Height)
        {
            if (_scratch.Id != 0) RL.UnloadRenderTexture(_scratch);
            _scratch = RL.LoadRenderTexture(of.Texture.Width, of.Texture.Height);
        }
        Draw(of.Texture, of.Texture.Width, of.Texture.Height, _scratch, BlitPass.Copy);
        return _scratch.Texture;
    }

    private RRenderTexture Target(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var gpu)) return gpu;
        if (rt.IsDestroyed) return default;
        gpu = RL.LoadRenderTexture(rt.width, rt.height);
        if (gpu.Id == 0)
        {
            Debug.LogError($"Render texture '{rt.name}' ({rt.width}×{rt.height}) could not be made on the GPU");
            return gpu;
        }
        RL.SetTextureFilter(gpu.Texture, rt.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(gpu.Texture, rt.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _targets[rt] = gpu;
        RL.BeginTextureMode(gpu);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        RL.EndTextureMode();
        var pixels = rt.SoftwarePixels;
        if (pixels.Length == rt.width * rt.height)
        {
            // Made before the window opened: the pixels the software targets held come along.
            fixed (Color32* p = pixels) RL.UpdateTexture(gpu.Texture, p);
        }
        return gpu;
    }

    public void Dispose()
    {
        foreach (var gpu in _targets.Values) RL.UnloadRenderTexture(gpu);
        _targets.Clear();
        if (_scratch.Id != 0) RL.UnloadRenderTexture(_scratch);
        _scratch = default;
        _programs.Dispose();
    }
}
