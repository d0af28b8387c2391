using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>One vertex as the backend uploads it: screen pixels (origin bottom-left, y up), texture coordinates, RGBA.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct UIDrawVertex
{
    public float x, y;
    public float u, v;
    public Color32 color;
}

/// <summary>A run of triangles drawn with one texture and one clip rectangle.</summary>
public readonly record struct UIDrawBatch(Texture Texture, Material Material, bool Clipped, Rect ClipRect, int VertexStart, int VertexCount);

/// <summary>
/// Everything the UI draws in one frame, in order: a flat triangle list (three vertices per triangle) cut into
/// batches. Canvases come in sorting order. Inside a canvas a graphic draws after every graphic before it in the
/// hierarchy that it overlaps on the screen; graphics that do not overlap may change places so that those sharing
/// texture, material and clipping draw together in one batch.
/// </summary>
public sealed class UIDrawList
{
    private UIDrawVertex[] _vertices = new UIDrawVertex[4096];
    private readonly List<UIDrawBatch> _batches = new();
    private readonly List<Pending> _pending = new();
    private readonly List<int> _order = new();
    private readonly Dictionary<(Texture, Material, bool, Rect), int> _keys = new();

    private struct Pending
    {
        public DrawCache Cache;
        public Texture Texture;
        public Material Material;
        public bool Clipped;
        public Rect Clip;
        public Rect Bounds;
        public int Key;
        public int Layer;
    }

    public int VertexCount { get; private set; }
    public ReadOnlySpan<UIDrawVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public IReadOnlyList<UIDrawBatch> Batches => _batches;

    /// <summary>Brings the UI up to date and fills the list with what it draws this frame.</summary>
    public void Build()
    {
        CanvasUpdateRegistry.PerformUpdate();
        Clear();
        var canvases = CanvasTraversal.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            Gather(canvases[c]);
            Layer();
            foreach (int i in _order)
            {
                var p = _pending[i];
                Append(p.Cache.Triangles, p.Texture, p.Material, p.Clipped, p.Clip);
            }
        }
    }

    private void Gather(SortingCanvas sc)
    {
        _pending.Clear();
        _keys.Clear();
        var screen = new Rect(0f, 0f, Screen.width, Screen.height);
        foreach (var item in sc.Items)
        {
            var g = item.Graphic;
            if (!item.Drawn || !g || g.canvasRenderer.cull) continue;
            g.Cache ??= new DrawCache();
            if (g.Cache.Get(g, item.Alpha, sc.WorldToScreen).Length == 0) continue;
            var texture = g.mainTexture;
            var material = g.materialForRendering;
            var keyValue = (texture, material, item.Clipped, item.Clipped ? item.Clip : default);
            if (!_keys.TryGetValue(keyValue, out int key)) _keys[keyValue] = key = _keys.Count;
            var bounds = g.Cache.Bounds;
            // Graphics wholly outside their mask or the screen are left out, as nothing of them would show.
            if (item.Clipped && !bounds.Overlaps(item.Clip)) continue;
            if (!bounds.Overlaps(screen)) continue;
            _pending.Add(new Pending
            {
                Cache = g.Cache, Texture = texture, Material = material, Clipped = item.Clipped, Clip = item.Clip, Key = key,
                Bounds = item.Clipped ? CanvasTraversal.Intersect(bounds, item.Clip) : bounds,
            });
        }
    }

    /// <summary>
    /// Gives every graphic the lowest layer above the graphics before it that it overlaps (the same layer when they
    /// batch together), then orders by layer and batch key, keeping hierarchy order within each.
    /// </summary>
    private void Layer()
    {
        var span = CollectionsMarshal.AsSpan(_pending);
        for (int i = 0; i < span.Length; i++)
        {
            int layer = 0;
            var b = span[i].Bounds;
            for (int j = 0; j < i; j++)
            {
                if (!span[j].Bounds.Overlaps(b)) continue;
                int need = span[j].Layer + (span[j].Key == span[i].Key ? 0 : 1);
                if (need > layer) layer = need;
            }
            span[i].Layer = layer;
        }
        _order.Clear();
        for (int i = 0; i < span.Length; i++) _order.Add(i);
        _order.Sort(_byLayerAndKey ??= ByLayerAndKey);
    }

    private Comparison<int>? _byLayerAndKey;

    private int ByLayerAndKey(int a, int b)
    {
        int c = _pending[a].Layer.CompareTo(_pending[b].Layer);
        if (c == 0) c = _pending[a].Key.CompareTo(_pending[b].Key);
        return c != 0 ? c : a.CompareTo(b);
    }

    internal void Clear()
    {
        VertexCount = 0;
        _batches.Clear();
    }

    /// <summary>Appends triangles, joining the previous batch when texture, material and clipping match.</summary>
    internal void Append(ReadOnlySpan<UIDrawVertex> triangles, Texture texture, Material material, bool clipped, Rect clip)
    {
        if (triangles.Length == 0) return;
        if (VertexCount + triangles.Length > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + triangles.Length));
        triangles.CopyTo(_vertices.AsSpan(VertexCount));
        if (_batches.Count > 0)
        {
            var last = _batches[^1];
            if (ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Material, material) && last.Clipped == clipped
                && (!clipped || last.ClipRect.Equals(clip)) && last.VertexStart + last.VertexCount == VertexCount)
            {
                _batches[^1] = last with { VertexCount = last.VertexCount + triangles.Length };
                VertexCount += triangles.Length;
                return;
            }
        }
        _batches.Add(new UIDrawBatch(texture, material, clipped, clip, VertexCount, triangles.Length));
        VertexCount += triangles.Length;
    }
}
