namespace Engine.UI;

/// <summary>The mesh shapes of <see cref="Image"/>: simple, nine-slice, tiled and filled.</summary>
internal static class ImageMesh
{
    private const int MaxTiles = 16000;

    public static void Simple(VertexHelper vh, Image image, Sprite sprite, bool keepAspect)
    {
        var r = image.DrawingRect(keepAspect);
        var uv = sprite.uvRect;
        Quad(vh, r.xMin, r.yMin, r.xMax, r.yMax, uv.xMin, uv.yMin, uv.xMax, uv.yMax, image.color);
    }

    /// <summary>Nine quads: corners keep the border size (shrunk evenly when the rectangle is smaller), edges and centre stretch.</summary>
    public static void Sliced(VertexHelper vh, Image image, Sprite sprite, float ppu, bool fillCenter)
    {
        var r = image.GetPixelAdjustedRect();
        var b = sprite.border / ppu;
        float sx = b.x + b.z, sy = b.y + b.w;
        if (sx > r.width && sx > 0f) { float k = r.width / sx; b.x *= k; b.z *= k; }
        if (sy > r.height && sy > 0f) { float k = r.height / sy; b.y *= k; b.w *= k; }
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b.x, r.xMax - b.z, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b.y, r.yMax - b.w, r.yMax };
        var tex = sprite.texture;
        var sr = sprite.rect;
        var pb = sprite.border;
        Span<float> us = stackalloc float[] { sr.xMin / tex.width, (sr.xMin + pb.x) / tex.width, (sr.xMax - pb.z) / tex.width, sr.xMax / tex.width };
        Span<float> vs = stackalloc float[] { sr.yMin / tex.height, (sr.yMin + pb.y) / tex.height, (sr.yMax - pb.w) / tex.height, sr.yMax / tex.height };
        Color32 c = image.color;
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (!fillCenter && x == 1 && y == 1) continue;
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f) continue;
                Quad(vh, xs[x], ys[y], xs[x + 1], ys[y + 1], us[x], vs[y], us[x + 1], vs[y + 1], c);
            }
        }
    }

    /// <summary>The whole sprite repeated at its own size from the lower left corner; the last row and column are cut.</summary>
    public static void Tiled(VertexHelper vh, Image image, Sprite sprite, float ppu)
    {
        var r = image.GetPixelAdjustedRect();
        float tw = sprite.rect.width / ppu, th = sprite.rect.height / ppu;
        if (tw <= 0f || th <= 0f || r.width <= 0f || r.height <= 0f) return;
        double count = Math.Ceiling(r.width / tw) * Math.Ceiling(r.height / th);
        if (count > MaxTiles)
        {
            // Too many tiles for one mesh: grow the tile so the count stays bounded.
            float k = (float)Math.Sqrt(count / MaxTiles);
            tw *= k;
            th *= k;
        }
        var uv = sprite.uvRect;
        Color32 c = image.color;
        for (float y = r.yMin; y < r.yMax; y += th)
        {
            float y1 = MathF.Min(y + th, r.yMax);
            float v1 = uv.yMin + uv.height * (y1 - y) / th;
            for (float x = r.xMin; x < r.xMax; x += tw)
            {
                float x1 = MathF.Min(x + tw, r.xMax);
                Quad(vh, x, y, x1, y1, uv.xMin, uv.yMin, uv.xMin + uv.width * (x1 - x) / tw, v1, c);
            }
        }
    }

    public static void Filled(VertexHelper vh, Image image, Sprite sprite, bool keepAspect)
    {
        float amount = image.fillAmount;
        if (amount < 0.001f) return;
        var r = image.DrawingRect(keepAspect);
        var uv = sprite.uvRect;
        Color32 c = image.color;
        float x0 = r.xMin, y0 = r.yMin, x1 = r.xMax, y1 = r.yMax;
        float u0 = uv.xMin, v0 = uv.yMin, u1 = uv.xMax, v1 = uv.yMax;
        switch (image.fillMethod)
        {
            case Image.FillMethod.Horizontal:
                if (image.fillOrigin == 1) { x0 = x1 - (x1 - x0) * amount; u0 = u1 - (u1 - u0) * amount; }
                else { x1 = x0 + (x1 - x0) * amount; u1 = u0 + (u1 - u0) * amount; }
                Quad(vh, x0, y0, x1, y1, u0, v0, u1, v1, c);
                return;
            case Image.FillMethod.Vertical:
                if (image.fillOrigin == 1) { y0 = y1 - (y1 - y0) * amount; v0 = v1 - (v1 - v0) * amount; }
                else { y1 = y0 + (y1 - y0) * amount; v1 = v0 + (v1 - v0) * amount; }
                Quad(vh, x0, y0, x1, y1, u0, v0, u1, v1, c);
                return;
        }
        if (amount >= 1f)
        {
            Quad(vh, x0, y0, x1, y1, u0, v0, u1, v1, c);
            return;
        }
        var (center, low, sweep) = RadialSetup(image.fillMethod, image.fillOrigin, r);
        bool clockwise = image.fillClockwise;
        // A quadrant or half plane swept clockwise starts at its far end; a full turn starts at the origin either way.
        float start = clockwise && sweep < 360f ? low + sweep : low;
        Radial(vh, r, uv, c, center, start, clockwise ? -1f : 1f, sweep * amount);
    }

    /// <summary>
    /// The centre of a radial fill, the low end of the angles it covers (degrees, 0 = +x, counter-clockwise; the
    /// starting direction for a full turn) and its full sweep.
    /// </summary>
    private static (Vector2 center, float start, float sweep) RadialSetup(Image.FillMethod method, int origin, Rect r)
    {
        origin &= 3;
        switch (method)
        {
            case Image.FillMethod.Radial90:
            {
                // Origin90: the corner the hand turns around; its quadrant spans [low, low + 90].
                Vector2 corner = origin switch { 0 => r.min, 1 => new Vector2(r.xMin, r.yMax), 2 => r.max, _ => new Vector2(r.xMax, r.yMin) };
                float low = origin switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                return (corner, low, 90f);
            }
            case Image.FillMethod.Radial180:
            {
                // Origin180: the edge whose middle the hand turns around; its half plane spans [low, low + 180].
                Vector2 mid = origin switch
                {
                    0 => new Vector2(r.center.x, r.yMin), 1 => new Vector2(r.xMin, r.center.y),
                    2 => new Vector2(r.center.x, r.yMax), _ => new Vector2(r.xMax, r.center.y),
                };
                float low = origin switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                return (mid, low, 180f);
            }
            default:
                // Origin360: the direction from the centre the hand starts at.
                return (r.center, origin switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f }, 360f);
        }
    }

    /// <summary>
    /// A fan from <paramref name="center"/> over the part of the rectangle a hand sweeps from <paramref name="start"/>
    /// through <paramref name="amount"/> degrees in direction <paramref name="dir"/> (-1 clockwise).
    /// </summary>
    private static void Radial(VertexHelper vh, Rect r, Rect uv, Color32 c, Vector2 center, float start, float dir, float amount)
    {
        var points = new List<Vector2> { Boundary(r, center, start) };
        var corners = new[] { r.min, new Vector2(r.xMin, r.yMax), r.max, new Vector2(r.xMax, r.yMin) };
        var between = new List<(float rel, Vector2 p)>();
        foreach (var k in corners)
        {
            var d = k - center;
            if (d.sqrMagnitude < 1e-12f) continue;
            float a = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
            float rel = Mathf.Repeat((a - start) * dir, 360f);
            if (rel > 1e-4f && rel < amount - 1e-4f) between.Add((rel, k));
        }
        between.Sort(static (a, b) => a.rel.CompareTo(b.rel));
        foreach (var (_, p) in between) points.Add(p);
        points.Add(Boundary(r, center, start + dir * amount));
        int ci = vh.currentVertCount;
        AddVertex(vh, r, uv, center, c);
        foreach (var p in points) AddVertex(vh, r, uv, p, c);
        for (int i = 0; i < points.Count - 1; i++)
            if (dir < 0f) vh.AddTriangle(ci, ci + 1 + i, ci + 2 + i);
            else vh.AddTriangle(ci, ci + 2 + i, ci + 1 + i);
    }

    /// <summary>Where a ray from <paramref name="from"/> (inside or on the rectangle) at <paramref name="degrees"/> leaves it.</summary>
    private static Vector2 Boundary(Rect r, Vector2 from, float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        if (MathF.Abs(dx) < 1e-6f) dx = 0f;
        if (MathF.Abs(dy) < 1e-6f) dy = 0f;
        float tx = dx > 0f ? (r.xMax - from.x) / dx : dx < 0f ? (r.xMin - from.x) / dx : float.PositiveInfinity;
        float ty = dy > 0f ? (r.yMax - from.y) / dy : dy < 0f ? (r.yMin - from.y) / dy : float.PositiveInfinity;
        float t = MathF.Max(0f, MathF.Min(tx, ty));
        return new Vector2(Mathf.Clamp(from.x + dx * t, r.xMin, r.xMax), Mathf.Clamp(from.y + dy * t, r.yMin, r.yMax));
    }

    private static void AddVertex(VertexHelper vh, Rect r, Rect uv, Vector2 p, Color32 c)
    {
        float fx = r.width > 0f ? (p.x - r.xMin) / r.width : 0f, fy = r.height > 0f ? (p.y - r.yMin) / r.height : 0f;
        vh.AddVert(new Vector3(p.x, p.y), c, new Vector4(uv.xMin + uv.width * fx, uv.yMin + uv.height * fy, 0f, 0f));
    }

    /// <summary>A quad in the order lower left, upper left, upper right, lower right.</summary>
    private static void Quad(VertexHelper vh, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 c)
    {
        int i = vh.currentVertCount;
        vh.AddVert(new Vector3(x0, y0), c, new Vector4(u0, v0, 0f, 0f));
        vh.AddVert(new Vector3(x0, y1), c, new Vector4(u0, v1, 0f, 0f));
        vh.AddVert(new Vector3(x1, y1), c, new Vector4(u1, v1, 0f, 0f));
        vh.AddVert(new Vector3(x1, y0), c, new Vector4(u1, v0, 0f, 0f));
        vh.AddTriangle(i, i + 1, i + 2);
        vh.AddTriangle(i + 2, i + 3, i);
    }
}
