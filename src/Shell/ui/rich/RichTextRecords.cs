using Engine;

namespace Velmar.Rich;

/// <summary>An inline sprite of a label: its name, its placeholder quad's first vertex, and where that quad landed.</summary>
public sealed class SpriteTagInfo
{
    /// <summary>Kept for scripts; placement uses <see cref="NewIndex"/>.</summary>
    public int Index;
    public string spriteName = "";
    /// <summary>World positions of the placeholder's corners: top left, top right, bottom right, bottom left.</summary>
    public Vector3[] Pos = new Vector3[4];
    public Vector2[] UVs = new Vector2[4];
    public int NewIndex { get; set; }

    /// <summary>The corners lowered by <paramref name="centerOffsetY"/>, flattened onto z = 0.</summary>
    public Vector3[] UpdateOffsetVector(float centerOffsetY)
    {
        for (int i = 0; i < Pos.Length; i++) Pos[i] = new Vector3(Pos[i].x, Pos[i].y - centerOffsetY, 0f);
        return Pos;
    }

    internal void Reset()
    {
        Index = 0;
        spriteName = "";
        NewIndex = 0;
        Array.Clear(Pos);
        Array.Clear(UVs);
    }
}

/// <summary>A link of a label: its id and value, its vertex range in the text mesh and one box per line it covers.</summary>
public sealed class HrefInfo
{
    public int Id;
    /// <summary>Kept for scripts; placement uses <see cref="NewStartIndex"/> and <see cref="NewEndIndex"/>.</summary>
    public int StartIndex;
    public int EndIndex;
    public int NewStartIndex;
    public int NewEndIndex;
    public string Name = "";
    public string HrefValue = "";
    /// <summary>Rectangles in the label's local space, one per line of the link.</summary>
    public readonly List<Rect> Boxes = new();

    internal void Reset()
    {
        Id = StartIndex = EndIndex = NewStartIndex = NewEndIndex = 0;
        Name = HrefValue = "";
        Boxes.Clear();
    }
}

/// <summary>Where one sprite is drawn, every occurrence of it in a label: quads of vertices, texture coordinates, colours.</summary>
public sealed class MeshInfo
{
    private static readonly Stack<MeshInfo> Pool = new();
    private static readonly Stack<List<Vector3>> VertexLists = new();
    private static readonly Stack<List<Vector2>> UvLists = new();
    private static readonly Stack<List<Color>> ColorLists = new();
    private static readonly Stack<List<int>> IndexLists = new();

    public List<Vector3> Vertices = null!;
    public List<Vector2> UVs = null!;
    public List<Color> Colors = null!;
    public List<int> Triangles = null!;
    public bool visable = true;
    public bool listsInitalized;
    public string tag = "";

    public static MeshInfo Get() => Pool.Count > 0 ? Pool.Pop() : new MeshInfo();

    /// <summary>Empties the lists, taking them from their pools the first time.</summary>
    public void Reset()
    {
        if (!listsInitalized)
        {
            Vertices = Take(VertexLists);
            UVs = Take(UvLists);
            Colors = Take(ColorLists);
            Triangles = Take(IndexLists);
            listsInitalized = true;
        }
        Vertices.Clear();
        UVs.Clear();
        Colors.Clear();
        Triangles.Clear();
        visable = true;
    }

    /// <summary>Gives the lists and this record back to their pools.</summary>
    public void Release()
    {
        if (listsInitalized)
        {
            Give(VertexLists, Vertices);
            Give(UvLists, UVs);
            Give(ColorLists, Colors);
            Give(IndexLists, Triangles);
            listsInitalized = false;
        }
        tag = "";
        Pool.Push(this);
    }

    private static List<T> Take<T>(Stack<List<T>> pool) => pool.Count > 0 ? pool.Pop() : new List<T>();

    private static void Give<T>(Stack<List<T>> pool, List<T> list)
    {
        list.Clear();
        pool.Push(list);
    }
}

/// <summary>A run of one text line in a vertex stream.</summary>
public readonly struct Line
{
    public int StartVertexIndex { get; }
    public int EndVertexIndex { get; }
    public int VertexCount { get; }

    public Line(int startVertexIndex, int length)
    {
        StartVertexIndex = startVertexIndex;
        EndVertexIndex = length * 6 - 1 + startVertexIndex;
        VertexCount = length * 6;
    }
}

/// <summary>Horizontal alignment kinds, kept for scripts.</summary>
public enum HorizontalAligmentType
{
    Left = 0,
    Center = 1,
    Right = 2,
}

/// <summary>Points between a transform's local space and the world.</summary>
public static class Utility
{
    public static Vector3 TransformPoint2World(Transform transform, Vector3 point) => transform.localToWorldMatrix.MultiplyPoint(point);

    public static Vector3 TransformWorld2Point(Transform transform, Vector3 point) => transform.worldToLocalMatrix.MultiplyPoint(point);
}

/// <summary>Editing aids: outlines drawn as debug lines.</summary>
public static class GizmosInlineText
{
    /// <summary>The closed outline through four points.</summary>
    public static void GizmosDrawLine(Color color, Vector3[] pos)
    {
        for (int i = 0; i < 4; i++) DebugLines.Add(pos[i], pos[(i + 1) % 4], color);
    }

    /// <summary>A rectangle of the rect's size centred on the transform's position.</summary>
    public static void GizmosDrawRect(Transform transform, RectTransform rectTransform, Color color)
    {
        var c = transform.position;
        var half = rectTransform.rect.size * 0.5f;
        GizmosDrawLine(color, [
            new Vector3(c.x - half.x, c.y + half.y, c.z), new Vector3(c.x + half.x, c.y + half.y, c.z),
            new Vector3(c.x + half.x, c.y - half.y, c.z), new Vector3(c.x - half.x, c.y - half.y, c.z),
        ]);
    }
}
