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
/// batches. Canvases come in sorting order, and inside a canvas the graphics come in hierarchy order.
/// </summary>
public sealed class UIDrawList
{
    private UIDrawVertex[] _vertices = new UIDrawVertex[4096];
    private readonly List<UIDrawBatch> _batches = new();

    public int VertexCount { get; private set; }
    public ReadOnlySpan<UIDrawVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public IReadOnlyList<UIDrawBatch> Batches => _batches;

    /// <summary>Brings the UI up to date and fills the list with what it draws this frame.</summary>
    public void Build()
    {
        CanvasUpdateRegistry.PerformUpdate();
        Clear();
        foreach (var sc in CanvasTraversal.Canvases)
        {
            foreach (var item in sc.Items)
            {
                var g = item.Graphic;
                if (!item.Drawn || !g || g.canvasRenderer.cull) continue;
                g.Cache ??= new DrawCache();
                var tris = g.Cache.Get(g, item.Alpha, sc.WorldToScreen);
                Append(tris, g.mainTexture, g.materialForRendering, item.Clipped, item.Clip);
            }
        }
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
