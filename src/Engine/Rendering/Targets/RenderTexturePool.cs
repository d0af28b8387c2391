namespace Engine;

/// <summary>
/// The temporary render textures of one engine host. A target given back waits for reuse by a request of the same
/// size, depth and format; one left unused for <see cref="IdleFrames"/> frames is destroyed. All go with the host.
/// </summary>
internal sealed class RenderTexturePool
{
    public const int IdleFrames = 15;
    private readonly TimeState _time;
    private readonly List<RenderTexture> _free = new();
    private readonly List<RenderTexture> _lent = new();

    public RenderTexturePool(TimeState time) => _time = time;

    public int FreeCount => _free.Count;
    public int LentCount => _lent.Count;

    public RenderTexture Get(int width, int height, int depth, RenderTextureFormat format)
    {
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var rt = _free[i];
            if (rt.width != width || rt.height != height || rt.depth != depth || rt.format != format) continue;
            _free.RemoveAt(i);
            if (rt.IsDestroyed) continue;
            rt.FreedAtFrame = -1;
            _lent.Add(rt);
            rt.EnsureCreated();
            return rt;
        }
        var made = new RenderTexture(width, height, depth, format) { name = $"TempBuffer {width}x{height}", IsTemporary = true };
        made.Create();
        _lent.Add(made);
        return made;
    }

    public void Give(RenderTexture rt)
    {
        if (!rt.IsTemporary)
        {
            Debug.LogWarning($"Render texture '{rt.name}' was not taken with GetTemporary; it is left as it is");
            return;
        }
        if (!_lent.Remove(rt)) return;
        rt.FreedAtFrame = _time.frameCount;
        if (ReferenceEquals(RenderTexture.active, rt)) RenderTexture.active = null;
        _free.Add(rt);
    }

    /// <summary>Destroys free targets unused for <see cref="IdleFrames"/> frames.</summary>
    public void Sweep()
    {
        long now = _time.frameCount;
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var rt = _free[i];
            if (now - rt.FreedAtFrame < IdleFrames && !rt.IsDestroyed) continue;
            _free.RemoveAt(i);
            rt.Release();
        }
    }

    public void Clear()
    {
        foreach (var rt in _free) rt.Release();
        foreach (var rt in _lent) rt.Release();
        _free.Clear();
        _lent.Clear();
    }
}
