using System.Text.Json.Nodes;
using Engine;
using static Bundler.TemplateParts;

namespace Bundler;

/// <summary>
/// The machine templates the scripts place in the factory ("Factory/Machine/Press", "Smelter", "Packer") and the
/// product they move along the belt ("Factory/Product/Crate"). Each machine has a named moving part the scripts
/// animate: the press's "Piston", the smelter's "Glow", the packer's "Arm", and an effect the scripts play with it
/// (the press's "Sparks", the smelter's "Smoke").
/// Each machine's look follows its level (1 to 5) through the shell's upgrade parts: the body takes a colour per
/// level from 2 on, and the "Crown" slot on the front left corner of its footing rises with the level and holds the "FactoryWorld1/Factory/Model/"
/// beacon at levels 2 and 3, the tower at 4 and 5.
/// </summary>
public static class MachineTemplates
{
    public const string Products = "Prefabs/Factory/Product";

    public const string UpgradeModels = "Prefabs/FactoryWorld1/Factory/Model";
    public const int TopLevel = 5;

    public static void Write(ArtFolder art)
    {
        art.Write(ArtFolder.Machines, "Press.prefab", ShellComponents.WriteTemplate(Press()));
        art.Write(ArtFolder.Machines, "Smelter.prefab", ShellComponents.WriteTemplate(Smelter()));
        art.Write(ArtFolder.Machines, "Packer.prefab", ShellComponents.WriteTemplate(Packer()));
        art.Write(Products, "Crate.prefab", ObjectTreeWriter.WriteTemplate(Crate()));
        art.Write(UpgradeModels, "Beacon.prefab", ObjectTreeWriter.WriteTemplate(Beacon()));
        art.Write(UpgradeModels, "Tower.prefab", ObjectTreeWriter.WriteTemplate(Tower()));
    }

    /// <summary>The upgrade parts of a machine: its root visits them, the body takes the colours of levels 2 to 5,
    /// and a crown slot on the front left corner of the footing climbs 0.2 a level and holds the level's model.</summary>
    private static void Upgrades(GameObject root, GameObject body, params Color[] colours)
    {
        ShellComponents.Add(root, "Qx.Factory.FactoryUpgradeChange", new JsonObject());
        for (int i = 0; i < colours.Length; i++)
            ShellComponents.Add(body, "Qx.Factory.UpgradeColor", new JsonObject
            {
                ["m_levels"] = (i + 2).ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["render"] = ShellComponents.Reference(body.GetComponent<MeshRenderer>()!),
                ["m_color"] = new JsonArray(colours[i].r, colours[i].g, colours[i].b, 1f),
            });
        var corner = new Vector3(-0.95f, 0.45f, -0.95f);
        var crown = Empty("Crown", root, corner);
        ShellComponents.Add(crown, "Qx.Factory.UpgradeModel", new JsonObject { ["m_levels"] = "2,3", ["m_path"] = "beacon" });
        ShellComponents.Add(crown, "Qx.Factory.UpgradeModel", new JsonObject { ["m_levels"] = "4,5", ["m_path"] = "tower" });
        for (int level = 1; level <= TopLevel; level++)
            ShellComponents.Add(crown, "Qx.Factory.UpgradePosition", new JsonObject
            {
                ["m_levels"] = level.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["m_offsetPosition"] = new JsonArray(corner.x, corner.y + 0.2f * (level - 1), corner.z),
            });
    }

    /// <summary>A looping burst of small particles the scripts start and stop with the machine's work.</summary>
    private static void Effect(string name, GameObject parent, Vector3 at, string material, float speed, float gravity, float size)
    {
        var go = Empty(name, parent, at);
        var effect = go.AddComponent<ParticleEffect>();
        effect.playOnAwake = false;
        effect.startLifetime = new FloatRange(0.5f, 1.1f);
        effect.startSpeed = new FloatRange(speed * 0.6f, speed);
        effect.startSize = new FloatRange(size * 0.6f, size);
        effect.gravityModifier = gravity;
        effect.rateOverTime = 24f;
        effect.maxParticles = 48;
        effect.shapeRadius = 0.2f;
        effect.shapeAngle = 35f;
        effect.endSizeMultiplier = gravity > 0 ? 0.3f : 2.2f;
        effect.randomSeed = 7;
        go.AddComponent<ParticleEffectRenderer>().sharedMaterial = MaterialNamed(material);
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
        var body = Shape("Body", root, PrimitiveType.Cube, "PressBody", new Vector3(0, 1.3f, 0), new Vector3(1.7f, 1.7f, 1.7f));
        Shape("Head", root, PrimitiveType.Cube, "Trim", new Vector3(0, 2.35f, 0), new Vector3(1.2f, 0.4f, 1.2f));
        Shape("Piston", root, PrimitiveType.Cylinder, "Metal", new Vector3(0, 2.9f, 0), new Vector3(0.45f, 0.4f, 0.45f));
        Effect("Sparks", root, new Vector3(0, 0.55f, -1f), "Gold", 3.5f, 1f, 0.12f);
        Upgrades(root, body, new Color(0.1f, 0.7f, 0.75f), new Color(0.55f, 0.25f, 0.8f), new Color(0.9f, 0.2f, 0.45f), new Color(0.95f, 0.75f, 0.15f));
        return root;
    }

    private static GameObject Smelter()
    {
        var root = Footing("Smelter");
        var body = Shape("Body", root, PrimitiveType.Cylinder, "SmelterBody", new Vector3(0, 1.45f, 0), new Vector3(1.8f, 1f, 1.8f));
        Shape("Chimney", root, PrimitiveType.Cylinder, "Trim", new Vector3(0.45f, 3.1f, 0.45f), new Vector3(0.4f, 0.8f, 0.4f));
        Shape("Glow", root, PrimitiveType.Sphere, "Lamp", new Vector3(0, 1.3f, -0.88f), new Vector3(0.6f, 0.6f, 0.2f));
        Effect("Smoke", root, new Vector3(0.45f, 3.95f, 0.45f), "Wall", 1.2f, -0.05f, 0.35f);
        Upgrades(root, body, new Color(0.75f, 0.45f, 0.2f), new Color(0.85f, 0.3f, 0.15f), new Color(0.35f, 0.35f, 0.4f), new Color(0.95f, 0.75f, 0.15f));
        return root;
    }

    private static GameObject Packer()
    {
        var root = Footing("Packer");
        var body = Shape("Body", root, PrimitiveType.Cube, "PackerBody", new Vector3(0, 1.05f, 0), new Vector3(2f, 1.2f, 1.6f));
        Upgrades(root, body, new Color(0.2f, 0.75f, 0.6f), new Color(0.15f, 0.5f, 0.85f), new Color(0.85f, 0.55f, 0.15f), new Color(0.95f, 0.75f, 0.15f));
        var arm = Empty("Arm", root, new Vector3(0, 1.95f, 0));
        Shape("Beam", arm, PrimitiveType.Cube, "Metal", new Vector3(0, 0, -0.6f), new Vector3(0.28f, 0.28f, 1.6f));
        Shape("Grip", arm, PrimitiveType.Cube, "Trim", new Vector3(0, -0.2f, -1.3f), new Vector3(0.5f, 0.2f, 0.3f));
        return root;
    }

    private static GameObject Beacon()
    {
        var root = Empty("Beacon", null, Vector3.zero);
        Shape("Post", root, PrimitiveType.Cylinder, "Metal", new Vector3(0, 0.3f, 0), new Vector3(0.18f, 0.3f, 0.18f));
        Shape("Light", root, PrimitiveType.Sphere, "Lamp", new Vector3(0, 0.7f, 0), new Vector3(0.45f, 0.45f, 0.45f));
        return root;
    }

    private static GameObject Tower()
    {
        var root = Empty("Tower", null, Vector3.zero);
        Shape("Mast", root, PrimitiveType.Cube, "Lamp", new Vector3(0, 0.5f, 0), new Vector3(0.25f, 1f, 0.25f));
        Shape("Star", root, PrimitiveType.Sphere, "Gold", new Vector3(0, 1.2f, 0), new Vector3(0.7f, 0.7f, 0.7f));
        return root;
    }

    private static GameObject Crate() =>
        Shape("Crate", null, PrimitiveType.Cube, "CrateWood", Vector3.zero, new Vector3(0.6f, 0.6f, 0.6f));
}
