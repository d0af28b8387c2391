/*
 * Checks the built-in shapes in two ways: the geometry of each mesh from PrimitiveMeshes, and the
 * objects that CreatePrimitive builds from them. The geometry test walks each triangle and
 * compares the direction given by its winding with the outside of the shape and with the stored
 * normal.
 */
namespace Engine.Tests.Rendering;

public class PrimitiveTests : HostFixture
{
    /// <summary>
    /// Sizes are those of the mesh bounds. Cylinder and capsule are 2 high, while the plane has no
    /// height and the quad no depth.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3> Sizes => new()
    {
        { PrimitiveType.Cube, new Vector3(1, 1, 1) },
        { PrimitiveType.Sphere, new Vector3(1, 1, 1) },
        { PrimitiveType.Cylinder, new Vector3(1, 2, 1) },
        { PrimitiveType.Capsule, new Vector3(1, 2, 1) },
        { PrimitiveType.Plane, new Vector3(10, 0, 10) },
        { PrimitiveType.Quad, new Vector3(1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Shapes_have_their_size_and_every_triangle_faces_out(PrimitiveType type, Vector3 size)
    {
        var mesh = PrimitiveMeshes.Get(type);
        Assert.True((mesh.bounds.size - size).magnitude < 1e-4f, $"{type} is {mesh.bounds.size}");
        Assert.True((mesh.bounds.center - Vector3.zero).magnitude < 1e-4f);
        var v = mesh.vertices;
        var n = mesh.normals;
        var tris = mesh.triangles;
        Assert.NotEmpty(tris);
        for (int i = 0; i < tris.Length; i += 3)
        {
            var a = v[tris[i]];
            // The cross product of two edges points to the front of the triangle, as its winding
            // sets it, and is twice the area long. A length near 0 therefore means a triangle
            // without area.
            var face = Vector3.Cross(v[tris[i + 1]] - a, v[tris[i + 2]] - a);
            Assert.True(face.magnitude > 1e-6f, $"{type}: triangle {i / 3} has no area");
            // The centroid serves as the outward direction where the shape surrounds the origin.
            // For the capsule the nearest axis point between y -0.5 and 0.5 is taken off first:
            // (0.3, 0.9, 0.3) becomes (0.3, 0.4, 0.3). On the cylinder only cap triangles have a
            // centroid near y = ±1.
            var centre = (a + v[tris[i + 1]] + v[tris[i + 2]]) / 3f;
            // The front of each triangle looks away from the shape's middle (its axis for the long shapes, up or down on caps).
            var outward = type switch
            {
                PrimitiveType.Plane => Vector3.up,
                PrimitiveType.Quad => Vector3.back,
                PrimitiveType.Cube or PrimitiveType.Sphere => centre,
                PrimitiveType.Cylinder => MathF.Abs(centre.y) > 0.999f ? new Vector3(0, centre.y, 0) : new Vector3(centre.x, 0, centre.z),
                _ => centre - new Vector3(0, Mathf.Clamp(centre.y, -0.5f, 0.5f), 0),
            };
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{type}: triangle {i / 3} at {centre} faces inwards");
            Assert.True(Vector3.Dot(face, n[tris[i]]) > 0f, $"{type}: triangle {i / 3} disagrees with its normals");
        }
    }

    [Fact]
    public void CreatePrimitive_makes_a_named_object_drawing_the_shared_mesh_with_the_default_material()
    {
        var a = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var b = GameObject.CreatePrimitive(PrimitiveType.Cube);
        Assert.Equal("Cube", a.name);
        // Cubes share one mesh object, so changing it through one of them would change the others.
        Assert.Same(a.GetComponent<MeshFilter>()!.sharedMesh, b.GetComponent<MeshFilter>()!.sharedMesh);
        var renderer = a.GetComponent<MeshRenderer>()!;
        Assert.Equal("Standard", renderer.sharedMaterial!.shader!.name);
        Assert.Equal(Color.white, renderer.sharedMaterial.color);
        // The renderer is listed as soon as the object is made, without stepping a frame.
        Assert.Contains(renderer, Renderer.Enabled);
    }
}
