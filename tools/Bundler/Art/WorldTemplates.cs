/*
 * Builds the prefabs, animation files and rail paths for the factory's moving things and writes
 * them through an ArtFolder. Write calls one builder per object, each of which assembles a tree
 * from the TemplateParts helpers, and ObjectTreeWriter turns the tree into a document. The
 * manager's animation is tied together by text alone: the object names its controller, the
 * controller names its clips, and the clips name child objects. Renaming one of these means
 * changing the others too.
 */
using System.Globalization;
using Engine;
using static Bundler.TemplateParts;

namespace Bundler;

/// <summary>
/// The factory's moving things besides the machines: the coin that flies from the belt to the counter
/// ("Factory/Other/Coin"); the manager ("Manager/Manager") with the states "walk", "idle" and "check" of its
/// controller "manager_moves"; the cart ("Factory/Transport/Cart") with a collider its size and a "Load" crate; the
/// forklift ("Factory/Transport/Forklift") with its "Fork"; and the rails they drive ("Waypoint/cart_line" from the
/// belt's end to the warehouse, "Waypoint/cart_dock" crossing it, "Waypoint/forklift_bay" to the warehouse door).
/// </summary>
public static class WorldTemplates
{
    public const string Other = "Prefabs/Factory/Other";
    public const string Transport = "Prefabs/Factory/Transport";
    public const string Managers = "Prefabs/Manager";
    public const string Rails = "Prefabs/Waypoint";

    public static void Write(ArtFolder art)
    {
        art.Write(Other, "Coin.prefab", ObjectTreeWriter.WriteTemplate(Coin()));
        art.Write(Managers, "Manager.prefab", ObjectTreeWriter.WriteTemplate(Manager()));
        // The file name without its extension is the name Manager gives to AnimController, and the
        // clip files below carry the names listed in Controller.
        art.Write(Managers + "/Anim", "manager_moves.controller", Controller);
        // The curve paths are the names of children built in Manager. Each curve ends on the value
        // it starts with, so the loop doesn't jump; Body bobs from its built height of 0.55 to
        // 0.63 and back.
        art.Write(Managers + "/Anim", "manager_walk.anim", Clip(0.5f, ("Body", "localPosition.y", [0, 0.55f, 0.25f, 0.63f, 0.5f, 0.55f]),
            ("Arm", "localEulerAngles.x", [0, -30, 0.25f, 30, 0.5f, -30])));
        art.Write(Managers + "/Anim", "manager_idle.anim", Clip(2f, ("Head", "localEulerAngles.y", [0, -35, 1, 35, 2, -35])));
        // Two equal keys hold the head tilted at 15 degrees for the whole clip while the arm
        // moves.
        art.Write(Managers + "/Anim", "manager_check.anim", Clip(0.8f, ("Arm", "localEulerAngles.x", [0, -95, 0.4f, -70, 0.8f, -95]),
            ("Head", "localEulerAngles.x", [0, 15, 0.8f, 15])));
        art.Write(Transport, "Cart.prefab", ObjectTreeWriter.WriteTemplate(Cart()));
        art.Write(Transport, "Forklift.prefab", ObjectTreeWriter.WriteTemplate(Forklift()));
        // The name is given twice, as the file name and as the root object's name.
        art.Write(Rails, "cart_line.prefab", ObjectTreeWriter.WriteTemplate(Rail("cart_line", new(7.2f, 0, -3.2f), new(-2f, 0, -3.2f), new(-8.4f, 0, -3.2f))));
        // The middle point (-2, 0, -3.2) is also the middle point of cart_line, which is where the
        // two rails cross; move both together.
        art.Write(Rails, "cart_dock.prefab", ObjectTreeWriter.WriteTemplate(Rail("cart_dock", new(-2f, 0, -1.5f), new(-2f, 0, -3.2f), new(-2f, 0, -5.4f))));
        art.Write(Rails, "forklift_bay.prefab", ObjectTreeWriter.WriteTemplate(Rail("forklift_bay", new(-6.5f, 0, -5.6f), new(-9f, 0, -5.6f))));
    }

    /// <summary>
    /// The cylinder is flattened to a disc and then turned 90 degrees about x, so the coin stands
    /// on its edge.
    /// </summary>
    private static GameObject Coin() =>
        Shape("Coin", null, PrimitiveType.Cylinder, "Gold", Vector3.zero, new Vector3(0.45f, 0.05f, 0.45f), new Vector3(90, 0, 0));

    private static GameObject Manager()
    {
        var root = Empty("Manager", null, Vector3.zero);
        root.AddComponent<StateAnimator>().controller = new AnimController("manager_moves");
        Shape("Body", root, PrimitiveType.Cylinder, "Suit", new Vector3(0, 0.55f, 0), new Vector3(0.5f, 0.45f, 0.36f));
        var head = Empty("Head", root, new Vector3(0, 1.22f, 0));
        Shape("Face", head, PrimitiveType.Sphere, "Skin", Vector3.zero, new Vector3(0.38f, 0.4f, 0.38f));
        Shape("Cap", head, PrimitiveType.Cylinder, "Hazard", new Vector3(0, 0.2f, 0), new Vector3(0.42f, 0.06f, 0.42f));
        // Arm is an empty pivot at the shoulder. The sleeve is 0.5 long and centred 0.25 below it,
        // so its top end sits on the pivot and rotating Arm swings it from there; Head likewise
        // carries Face and Cap.
        var arm = Empty("Arm", root, new Vector3(0.3f, 0.9f, 0));
        Shape("Sleeve", arm, PrimitiveType.Cube, "Suit", new Vector3(0, -0.25f, 0), new Vector3(0.13f, 0.5f, 0.13f));
        Shape("Board", arm, PrimitiveType.Cube, "Wall", new Vector3(0, -0.5f, 0.1f), new Vector3(0.25f, 0.04f, 0.3f));
        return root;
    }

    private const string Controller = """
        { "layers": [ { "name": "Base", "default": "idle", "states": [
          { "name": "walk", "clip": "manager_walk" },
          { "name": "idle", "clip": "manager_idle" },
          { "name": "check", "clip": "manager_check" } ] } ] }
        """;

    /// <summary>A looping clip; each curve is (path, property, time/value pairs).</summary>
    private static string Clip(float length, params (string Path, string Property, float[] Keys)[] curves)
    {
        // Invariant formatting keeps a decimal point on any machine; a decimal comma would break
        // the JSON.
        static string F(float f) => f.ToString(CultureInfo.InvariantCulture);
        var parts = curves.Select(c =>
        {
            // Values are read in pairs, so [0, 0.55, 0.25, 0.63] becomes "[0, 0.55], [0.25,
            // 0.63]". The integer division drops a last value that has no partner.
            var keys = Enumerable.Range(0, c.Keys.Length / 2).Select(i => $"[{F(c.Keys[2 * i])}, {F(c.Keys[2 * i + 1])}]");
            return $"{{ \"path\": \"{c.Path}\", \"property\": \"{c.Property}\", \"keys\": [{string.Join(", ", keys)}] }}";
        });
        return $"{{ \"length\": {F(length)}, \"wrapMode\": \"Loop\", \"curves\": [ {string.Join(", ", parts)} ] }}";
    }

    private static GameObject Cart()
    {
        var root = Empty("Cart", null, Vector3.zero);
        // Width and length equal those of Bed below, so resize them together.
        root.AddComponent<BoxCollider>().size = new Vector3(0.9f, 0.6f, 1.4f);
        Shape("Bed", root, PrimitiveType.Cube, "Hazard", new Vector3(0, 0.42f, 0), new Vector3(0.9f, 0.3f, 1.4f));
        // The wheels share one name, so a path can't tell them apart. The turn about z lays each
        // cylinder's axis across the cart.
        foreach (var (x, z) in new[] { (-0.45f, -0.45f), (0.45f, -0.45f), (-0.45f, 0.45f), (0.45f, 0.45f) })
            Shape("Wheel", root, PrimitiveType.Cylinder, "Trim", new Vector3(x, 0.18f, z), new Vector3(0.3f, 0.05f, 0.3f), new Vector3(0, 0, 90));
        // The crate rests exactly on the bed: the bed's top is 0.42 + 0.15 = 0.57, and the crate's
        // underside is 0.87 - 0.3 = 0.57.
        Shape("Load", root, PrimitiveType.Cube, "CrateWood", new Vector3(0, 0.87f, 0), new Vector3(0.6f, 0.6f, 0.6f));
        return root;
    }

    private static GameObject Forklift()
    {
        var root = Empty("Forklift", null, Vector3.zero);
        Shape("Chassis", root, PrimitiveType.Cube, "PackerBody", new Vector3(0, 0.45f, 0), new Vector3(0.9f, 0.5f, 1.3f));
        Shape("Cab", root, PrimitiveType.Cube, "Trim", new Vector3(0, 1.0f, -0.2f), new Vector3(0.8f, 0.6f, 0.6f));
        Shape("Mast", root, PrimitiveType.Cube, "Metal", new Vector3(0, 0.9f, 0.7f), new Vector3(0.7f, 1.4f, 0.1f));
        // An empty parent in front of the mast, so moving Fork carries the tines and the pallet
        // together.
        var fork = Empty("Fork", root, new Vector3(0, 0.15f, 0.95f));
        Shape("Tines", fork, PrimitiveType.Cube, "Metal", Vector3.zero, new Vector3(0.6f, 0.06f, 0.5f));
        Shape("Pallet", fork, PrimitiveType.Cube, "CrateWood", new Vector3(0, 0.33f, 0), new Vector3(0.55f, 0.55f, 0.55f));
        return root;
    }

    private static GameObject Rail(string name, params Vector3[] points)
    {
        var root = Empty(name, null, Vector3.zero);
        // The waypoints keep the order of the arguments. The root stays at the origin, so the
        // points need no offset.
        root.AddComponent<RailPath>().waypoints = points.Select(p => new RailWaypoint(p)).ToArray();
        return root;
    }
}
