using Engine;
using static Bundler.TemplateParts;

namespace Bundler;

/// <summary>
/// The factory scene "Factory": the hall (tiled floor, walls, a silo, stacked crates), a conveyor belt with safety
/// lines, a wall fan with "Blades" to turn, the machine spots "Spots/Smelter", "Spots/Press" and "Spots/Packer"
/// along the belt, the "Counter" with its coin "Pile" beside the belt's end, the "Warehouse" in front and the
/// rails to it, a sun, and the camera tagged "MainCamera" looking down at the belt.
/// </summary>
public static class FactoryScene
{
    public const string Name = "Factory";

    public static void Write(ArtFolder art) =>
        art.Write(ArtFolder.Scenes, Name + ".scene", ObjectTreeWriter.Write(Build()));

    private static List<GameObject> Build()
    {
        var eye = Empty("Main Camera", null, new Vector3(0, 9.5f, -12.5f));
        eye.tag = "MainCamera";
        var camera = eye.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.33f, 0.42f, 0.52f);
        camera.fieldOfView = 50f;
        camera.cullingMask = ~(1 << UiLayer);
        eye.transform.localEulerAngles = new Vector3(36f, 0f, 0f);
        // The player hears the line from just in front of it: the machines' hums fall silent 16 units away, and the
        // camera is further off than that.
        Empty("Ears", eye, new Vector3(0f, 0f, 12f)).AddComponent<AudioListener>();

        var sun = Empty("Sun", null, new Vector3(0, 10, 0));
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.96f, 0.88f);
        light.intensity = 1.1f;
        sun.transform.localEulerAngles = new Vector3(52f, -35f, 0f);

        var hall = Empty("Hall", null, Vector3.zero);
        Shape("Floor", hall, PrimitiveType.Plane, "Floor", Vector3.zero, new Vector3(2.4f, 1f, 1.6f));
        Shape("BackWall", hall, PrimitiveType.Cube, "Wall", new Vector3(0, 2.5f, 8f), new Vector3(24f, 5f, 0.3f));
        Shape("LeftWall", hall, PrimitiveType.Cube, "Wall", new Vector3(-12f, 2.5f, 0), new Vector3(0.3f, 5f, 16f));
        Shape("RightWall", hall, PrimitiveType.Cube, "Wall", new Vector3(12f, 2.5f, 0), new Vector3(0.3f, 5f, 16f));
        Shape("Silo", hall, PrimitiveType.Cylinder, "Metal", new Vector3(9.5f, 2.5f, 5.3f), new Vector3(2.2f, 2.5f, 2.2f));
        Shape("SiloCap", hall, PrimitiveType.Sphere, "Trim", new Vector3(9.5f, 5f, 5.3f), new Vector3(2.2f, 1f, 2.2f));
        foreach (var (x, z, h) in new[] { (-10.2f, 6.2f, 3), (-9.4f, 6.2f, 2), (-10.2f, 5.4f, 1), (10.3f, -5.5f, 2) })
            for (int level = 0; level < h; level++)
                Shape("Stock", hall, PrimitiveType.Cube, "CrateWood", new Vector3(x, 0.3f + level * 0.62f, z), new Vector3(0.6f, 0.6f, 0.6f));

        var line = Empty("Line", null, Vector3.zero);
        Shape("Belt", line, PrimitiveType.Cube, "Belt", new Vector3(0, 0.4f, 0), new Vector3(17f, 0.22f, 1.4f));
        for (int i = 0; i < 9; i++)
            Shape("Leg", line, PrimitiveType.Cube, "Trim", new Vector3(-8f + i * 2f, 0.15f, 0), new Vector3(0.25f, 0.3f, 1.5f));
        Shape("SafetyFront", line, PrimitiveType.Cube, "Hazard", new Vector3(0, 0.01f, -1.3f), new Vector3(17f, 0.02f, 0.22f));
        Shape("SafetyBack", line, PrimitiveType.Cube, "Hazard", new Vector3(0, 0.01f, 3.8f), new Vector3(17f, 0.02f, 0.22f));

        var fan = Empty("Fan", null, new Vector3(-5.5f, 3.4f, 7.8f));
        Shape("Housing", fan, PrimitiveType.Cylinder, "Trim", Vector3.zero, new Vector3(1.8f, 0.1f, 1.8f), new Vector3(90, 0, 0));
        var blades = Empty("Blades", fan, new Vector3(0, 0, -0.15f));
        Shape("BladeA", blades, PrimitiveType.Cube, "Metal", Vector3.zero, new Vector3(1.5f, 0.25f, 0.05f));
        Shape("BladeB", blades, PrimitiveType.Cube, "Metal", Vector3.zero, new Vector3(0.25f, 1.5f, 0.05f));

        // The counter at the end of the belt, on the line of the coins' flight (z = 0): a desk with a pile of coins.
        var counter = Empty("Counter", null, new Vector3(10.3f, 0, 0));
        Shape("Desk", counter, PrimitiveType.Cube, "Trim", new Vector3(0, 0.55f, 0), new Vector3(1.1f, 1.1f, 1.1f));
        var pile = Empty("Pile", counter, new Vector3(0, 1.1f, 0));
        Shape("Coins", pile, PrimitiveType.Cylinder, "Gold", new Vector3(0, 0.12f, 0), new Vector3(0.7f, 0.12f, 0.7f));

        // The warehouse in the front left corner, where the carts bring the crates, and the rails on the floor.
        var warehouse = Empty("Warehouse", null, new Vector3(-10.3f, 0, -4.4f));
        Shape("Shed", warehouse, PrimitiveType.Cube, "Wall", new Vector3(0, 1.3f, 0), new Vector3(3f, 2.6f, 3.4f));
        Shape("Roof", warehouse, PrimitiveType.Cube, "PressBody", new Vector3(0, 2.7f, 0), new Vector3(3.3f, 0.25f, 3.7f));
        Shape("Door", warehouse, PrimitiveType.Cube, "Trim", new Vector3(1.52f, 0.9f, 0), new Vector3(0.05f, 1.8f, 1.6f));
        var rails = Empty("Rails", null, Vector3.zero);
        Shape("LineRail", rails, PrimitiveType.Cube, "Metal", new Vector3(-0.6f, 0.02f, -3.2f), new Vector3(15.6f, 0.04f, 0.12f));
        Shape("DockRail", rails, PrimitiveType.Cube, "Metal", new Vector3(-2f, 0.02f, -3.45f), new Vector3(0.12f, 0.04f, 3.9f));
        Shape("BayRail", rails, PrimitiveType.Cube, "Hazard", new Vector3(-7.75f, 0.015f, -5.6f), new Vector3(2.6f, 0.03f, 0.9f));

        var spots = Empty("Spots", null, Vector3.zero);
        Empty("Smelter", spots, new Vector3(-5f, 0, 2.3f));
        Empty("Press", spots, new Vector3(0f, 0, 2.3f));
        Empty("Packer", spots, new Vector3(5f, 0, 2.3f));

        return new List<GameObject> { eye, sun, hall, line, fan, counter, warehouse, rails, spots };
    }
}
