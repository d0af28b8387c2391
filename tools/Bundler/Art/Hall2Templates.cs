using Engine;
using static Bundler.TemplateParts;

namespace Bundler;

/// <summary>
/// The second factory hall, a network resource the game downloads when the player opens it: the hall itself
/// ("NetworkRes/Hall2/Model/Hall2": floor, walls and a gantry) and its two machines, the assembler with an "Arm"
/// and the welding robot with a "Head" to animate. Their own materials lie in the content's
/// "Prefabs/NetworkRes/Hall2/Material"; the footings share the factory's trim.
/// </summary>
public static class Hall2Templates
{
    public const string Models = NetworkLayout.Folder + "/Hall2/Model";

    public static void Write(ArtFolder art)
    {
        art.Write(Models, "Hall2.prefab", ObjectTreeWriter.WriteTemplate(Hall()));
        art.Write(Models, "Assembler.prefab", ObjectTreeWriter.WriteTemplate(Assembler()));
        art.Write(Models, "WeldingRobot.prefab", ObjectTreeWriter.WriteTemplate(WeldingRobot()));
    }

    private static GameObject Hall()
    {
        var root = Empty("Hall2", null, Vector3.zero);
        Shape("Floor", root, PrimitiveType.Plane, "Hall2Floor", Vector3.zero, new Vector3(2f, 1f, 1.4f));
        Shape("BackWall", root, PrimitiveType.Cube, "Hall2Wall", new Vector3(0, 3f, 7f), new Vector3(20f, 6f, 0.3f));
        Shape("LeftWall", root, PrimitiveType.Cube, "Hall2Wall", new Vector3(-10f, 3f, 0), new Vector3(0.3f, 6f, 14f));
        Shape("RightWall", root, PrimitiveType.Cube, "Hall2Wall", new Vector3(10f, 3f, 0), new Vector3(0.3f, 6f, 14f));
        var gantry = Empty("Gantry", root, new Vector3(0, 5.2f, 0));
        Shape("Rail", gantry, PrimitiveType.Cube, "Trim", Vector3.zero, new Vector3(19f, 0.3f, 0.5f));
        Shape("Hook", gantry, PrimitiveType.Cube, "Hall2Robot", new Vector3(2f, -0.5f, 0), new Vector3(0.6f, 0.7f, 0.6f));
        return root;
    }

    private static GameObject Assembler()
    {
        var root = Empty("Assembler", null, Vector3.zero);
        Shape("Base", root, PrimitiveType.Cube, "Trim", new Vector3(0, 0.2f, 0), new Vector3(2.6f, 0.4f, 1.8f));
        Shape("Body", root, PrimitiveType.Cube, "Hall2Assembler", new Vector3(0, 1.1f, 0), new Vector3(2.2f, 1.4f, 1.4f));
        var arm = Empty("Arm", root, new Vector3(0.8f, 2f, 0));
        Shape("Beam", arm, PrimitiveType.Cylinder, "Trim", new Vector3(0, 0.4f, 0), new Vector3(0.25f, 0.4f, 0.25f));
        Shape("Tool", arm, PrimitiveType.Sphere, "Hall2Robot", new Vector3(0, 0.85f, 0), new Vector3(0.4f, 0.4f, 0.4f));
        return root;
    }

    private static GameObject WeldingRobot()
    {
        var root = Empty("WeldingRobot", null, Vector3.zero);
        Shape("Base", root, PrimitiveType.Cylinder, "Trim", new Vector3(0, 0.15f, 0), new Vector3(1.2f, 0.15f, 1.2f));
        Shape("Column", root, PrimitiveType.Cylinder, "Hall2Robot", new Vector3(0, 0.9f, 0), new Vector3(0.5f, 0.6f, 0.5f));
        var head = Empty("Head", root, new Vector3(0, 1.6f, 0));
        Shape("Torch", head, PrimitiveType.Cube, "Hall2Robot", new Vector3(0, 0, -0.4f), new Vector3(0.3f, 0.3f, 0.9f));
        return root;
    }
}
