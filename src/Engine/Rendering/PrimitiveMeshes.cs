namespace Engine;

public enum PrimitiveType { Sphere = 0, Capsule = 1, Cylinder = 2, Cube = 3, Plane = 4, Quad = 5 }

/// <summary>
/// The built-in shapes, made in code once and shared: a 1-unit cube, a sphere of radius 0.5, a cylinder and a capsule
/// of radius 0.5 and height 2 along y, a 10×10 plane in x/z facing up and a 1-unit quad in x/y facing -z. Triangles
/// are wound so that their front (the side the normal points to) is the clockwise side, as the renderer expects.
/// </summary>
public static class PrimitiveMeshes
{
    private const int Segments = 24;
    private const int Rings = 16;
    private static readonly Dictionary<PrimitiveType, Mesh> Cache = new();
    private static readonly object Gate = new();

    /// <summary>The shared mesh of a shape (made again if someone destroyed it).</summary>
    public static Mesh Get(PrimitiveType type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var mesh) && !mesh.IsDestroyed) return mesh;
            var b = new Builder();
            switch (type)
            {
                case PrimitiveType.Cube: Cube(b); break;
                case PrimitiveType.Sphere: Sphere(b); break;
                case PrimitiveType.Cylinder: Cylinder(b); break;
                case PrimitiveType.Capsule: Capsule(b); break;
                case PrimitiveType.Plane: Grid(b, 10, 10f); break;
                case PrimitiveType.Quad: b.Quad(Vector3.zero, new Vector3(0.5f, 0, 0), new Vector3(0, 0.5f, 0), Vector3.back); break;
                default: throw new ArgumentOutOfRangeException(nameof(type), type, "not a primitive shape");
            }
            mesh = b.ToMesh(type.ToString());
            Cache[type] = mesh;
            return mesh;
        }
    }

    private static void Cube(Builder b)
    {
        foreach (var (n, up) in new[]
                 {
                     (Vector3.back, Vector3.up), (Vector3.forward, Vector3.up), (Vector3.right, Vector3.up),
                     (Vector3.left, Vector3.up), (Vector3.up, Vector3.forward), (Vector3.down, Vector3.back),
                 })
            b.Quad(n * 0.5f, Vector3.Cross(n, up) * 0.5f, up * 0.5f, n);
    }

    /// <summary>A point on the unit sphere: longitude 0 faces -z and grows to the right seen from outside; latitude grows upwards.</summary>
    private static Vector3 OnSphere(float longitude, float latitude) =>
        new(MathF.Sin(longitude) * MathF.Cos(latitude), MathF.Sin(latitude), -MathF.Cos(longitude) * MathF.Cos(latitude));

    private static void Sphere(Builder b)
    {
        int start = b.Count;
        for (int r = 0; r <= Rings; r++)
        {
            float lat = -MathF.PI / 2 + MathF.PI * r / Rings;
            for (int s = 0; s <= Segments; s++)
            {
                var n = OnSphere(2 * MathF.PI * s / Segments, lat);
                b.Vertex(n * 0.5f, n, new Vector2((float)s / Segments, (float)r / Rings));
            }
        }
        b.GridTriangles(start, Segments + 1, Rings + 1);
    }

    private static void Capsule(Builder b)
    {
        // Two half spheres 1 apart; the two copies of the equator enclose the straight part.
        int start = b.Count;
        int half = Rings / 2;
        for (int r = 0; r <= Rings + 1; r++)
        {
            bool top = r > half;
            float lat = -MathF.PI / 2 + MathF.PI * (top ? r - 1 : r) / Rings;
            float y = top ? 0.5f : -0.5f;
            for (int s = 0; s <= Segments; s++)
            {
                var n = OnSphere(2 * MathF.PI * s / Segments, lat);
                var p = n * 0.5f + new Vector3(0, y, 0);
                b.Vertex(p, n, new Vector2((float)s / Segments, (p.y + 1f) / 2f));
            }
        }
        b.GridTriangles(start, Segments + 1, Rings + 2);
    }

    private static void Cylinder(Builder b)
    {
        int start = b.Count;
        for (int r = 0; r <= 1; r++)
        {
            for (int s = 0; s <= Segments; s++)
            {
                var n = OnSphere(2 * MathF.PI * s / Segments, 0f);
                b.Vertex(n * 0.5f + new Vector3(0, r == 0 ? -1f : 1f, 0), n, new Vector2((float)s / Segments, r));
            }
        }
        b.GridTriangles(start, Segments + 1, 2);
        Cap(b, 1f, Vector3.up);
        Cap(b, -1f, Vector3.down);
    }

    private static void Cap(Builder b, float y, Vector3 normal)
    {
        int centre = b.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = b.Count;
        for (int s = 0; s < Segments; s++)
        {
            var d = OnSphere(2 * MathF.PI * s / Segments, 0f);
            b.Vertex(d * 0.5f + new Vector3(0, y, 0), normal, new Vector2(0.5f + d.x * 0.5f, 0.5f + d.z * 0.5f));
        }
        for (int s = 0; s < Segments; s++) b.Triangle(centre, first + s, first + (s + 1) % Segments);
    }

    /// <summary>A flat square of <paramref name="cells"/>² cells, <paramref name="size"/> across, in x/z facing up.</summary>
    private static void Grid(Builder b, int cells, float size)
    {
        int start = b.Count;
        for (int r = 0; r <= cells; r++)
            for (int c = 0; c <= cells; c++)
            {
                float u = (float)c / cells, v = (float)r / cells;
                b.Vertex(new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size), Vector3.up, new Vector2(1f - u, 1f - v));
            }
        b.GridTriangles(start, cells + 1, cells + 1);
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<int> _triangles = new();

        public int Count => _positions.Count;

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
            return _positions.Count - 1;
        }

        /// <summary>Adds a triangle turned so that its front faces the way its vertices' normals point.</summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            var normal = _normals[a] + _normals[b] + _normals[c];
            if (Vector3.Dot(face, normal) < 0f) (b, c) = (c, b);
            _triangles.Add(a);
            _triangles.Add(b);
            _triangles.Add(c);
        }

        /// <summary>A rectangle around <paramref name="centre"/> spanning ±right and ±up, facing <paramref name="normal"/>.</summary>
        public void Quad(Vector3 centre, Vector3 right, Vector3 up, Vector3 normal)
        {
            int a = Vertex(centre - right - up, normal, new Vector2(0, 0));
            int b = Vertex(centre - right + up, normal, new Vector2(0, 1));
            int c = Vertex(centre + right + up, normal, new Vector2(1, 1));
            int d = Vertex(centre + right - up, normal, new Vector2(1, 0));
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>Two triangles per cell of a block of vertices laid out row by row.</summary>
        public void GridTriangles(int start, int columns, int rows)
        {
            for (int r = 0; r + 1 < rows; r++)
                for (int c = 0; c + 1 < columns; c++)
                {
                    int p00 = start + r * columns + c, p10 = p00 + 1, p01 = p00 + columns, p11 = p01 + 1;
                    // At a pole one side of the cell has shrunk to a point: only one triangle has an area.
                    if (_positions[p00] == _positions[p10])
                    {
                        Triangle(p00, p01, p11);
                        continue;
                    }
                    if (_positions[p01] == _positions[p11])
                    {
                        Triangle(p00, p11, p10);
                        continue;
                    }
                    Triangle(p00, p01, p11);
                    Triangle(p00, p11, p10);
                }
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh { name = name, vertices = _positions.ToArray() };
            mesh.normals = _normals.ToArray();
            mesh.uv = _uvs.ToArray();
            mesh.triangles = _triangles.ToArray();
            return mesh;
        }
    }
}
