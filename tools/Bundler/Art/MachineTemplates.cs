using Engine;
using static Bundler.TemplateParts;

namespace Bundler;

/// <summary>
/// The machine templates the scripts place in the factory ("Factory/Machine/Press", "Smelter", "Packer") and the
/// product they move along the belt ("Factory/Product/Crate"). Each machine has a named moving part the scripts
/// animate: the press's "Piston", the smelter's "Glow", the packer's "Arm".
/// </summary>
public static class MachineTemplates
{
    public const string Products = "Prefabs/Factory/Product";

    public static void Write(ArtFolder art)
    {
        art.Write(ArtFolder.Machines, "Press.prefab", ObjectTreeWriter.WriteTemplate(Press()));
        art.Write(ArtFolder.Machines, "Smelter.prefab", ObjectTreeWriter.WriteTemplate(Smelter()));
        art.Write(ArtFolder.Machines, "Packer.prefab", ObjectTreeWriter.WriteTemplate(Packer()));
        art.Write(Products, "Crate.prefab", ObjectTreeWriter.WriteTemplate(Crate()));
    }

    private static GameObject Footing(string name)
    {
        var root = Empty(name, null, Vector3.zero);
        Shape("Base", root, PrimitiveType.Cube, "Trim", new Vector3(0, 0.2f, 0), new Vector3(2.2f, 0.4f, 2.2f));
        Shape("Stripe", root, PrimitiveType.Cube, "Hazard", new Vector3(0, 0.42f, 0), new Vector3(2.24f, 0.06f, 2.24f));
        return root;
    }

    private static GameObject Press()
    {
        var root = Footing("Press");
        Shape("Body", root, PrimitiveType.Cube, "PressBody", new Vector3(0, 1.3f, 0), new Vector3(1.7f, 1.7f, 1.7f));
        Shape("Head", root, PrimitiveType.Cube, "Trim", new Vector3(0, 2.35f, 0), new Vector3(1.2f, 0.4f, 1.2f));
        Shape("Piston", root, PrimitiveType.Cylinder, "Metal", new Vector3(0, 2.9f, 0), new Vector3(0.45f, 0.4f, 0.45f));
        return root;
    }

    private static GameObject Smelter()
    {
        var root = Footing("Smelter");
        Shape("Body", root, PrimitiveType.Cylinder, "SmelterBody", new Vector3(0, 1.45f, 0), new Vector3(1.8f, 1f, 1.8f));
        Shape("Chimney", root, PrimitiveType.Cylinder, "Trim", new Vector3(0.45f, 3.1f, 0.45f), new Vector3(0.4f, 0.8f, 0.4f));
        Shape("Glow", root, PrimitiveType.Sphere, "Lamp", new Vector3(0, 1.3f, -0.88f), new Vector3(0.6f, 0.6f, 0.2f));
        return root;
    }

    private static GameObject Packer()
    {
        var root = Footing("Packer");
        Shape("Body", root, PrimitiveType.Cube, "PackerBody", new Vector3(0, 1.05f, 0), new Vector3(2f, 1.2f, 1.6f));
        var arm = Empty("Arm", root, new Vector3(0, 1.95f, 0));
        Shape("Beam", arm, PrimitiveType.Cube, "Metal", new Vector3(0, 0, -0.6f), new Vector3(0.28f, 0.28f, 1.6f));
        Shape("Grip", arm, PrimitiveType.Cube, "Trim", new Vector3(0, -0.2f, -1.3f), new Vector3(0.5f, 0.2f, 0.3f));
        return root;
    }

    private static GameObject Crate() =>
        Shape("Crate", null, PrimitiveType.Cube, "CrateWood", Vector3.zero, new Vector3(0.6f, 0.6f, 0.6f));
}
