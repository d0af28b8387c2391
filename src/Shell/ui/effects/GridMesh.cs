/*
 * Builds the mesh, renderer and a flat box collider once in Start, so later changes to the size
 * fields have no effect.
 */
using Engine;

/// <summary>A flat ground rectangle of <see cref="MapSizeX"/> × <see cref="MapSizeZ"/> whose texture repeats over the grid.</summary>
public sealed class GridMesh : GameBehaviour
{
    public float MapSizeX = 100f;
    public float MapSizeZ = 100f;
    /// <summary>
    /// The largest uv value, hence a repeat count and not a length: 100 over a width of 100 gives
    /// one repeat per unit.
    /// </summary>
    public float Grid_Size_X = 100f;
    public float Gird_Size_Z = 100f;
    public int RowX = 1;
    public int RowZ = 1;
    public Material? Material;

    protected override void Start()
    {
        var mesh = new Mesh
        {
            name = "Grid",
            vertices = [new(0, 0, 0), new(MapSizeX, 0, 0), new(0, 0, MapSizeZ), new(MapSizeX, 0, MapSizeZ)],
            uv = [new(0, 0), new(Grid_Size_X, 0), new(0, Gird_Size_Z), new(Grid_Size_X, Gird_Size_Z)],
            triangles = [0, 1, 2, 1, 3, 2],
        };
        mesh.RecalculateNormals();
        gameObject.AddComponent<MeshFilter>().sharedMesh = mesh;
        gameObject.AddComponent<MeshRenderer>().sharedMaterial = Material;
        var box = gameObject.AddComponent<BoxCollider>();
        box.size = new Vector3(MapSizeX, 0f, MapSizeZ);
        // The mesh starts at the object's origin, so the box is shifted by half its size.
        box.center = new Vector3(MapSizeX / 2f, 0f, MapSizeZ / 2f);
    }
}
