using Engine;
using Engine.Raylib.Tests;
using Integration.Tests.Game;
using Qx.DollyCart;
using Qx.Factory;
using Qx.Patrol;

namespace Integration.Tests.Window;

/// <summary>
/// The factory world in a real window, seen from above: a manager walking its route, a cart driving its rail and a
/// machine upgraded to level 2, each drawn where its own state says it is, in its colour, after a second of frames.
/// The manager model, the rail and the upgrade's lamp come from bundles built by the build tool.
/// </summary>
public sealed class FactoryWorldDrawingTests : IDisposable
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.1f);
    private static readonly Color Blue = new(0f, 0f, 1f), Red = new(1f, 0f, 0f), Grey = new(0.5f, 0.5f, 0.5f);
    private static readonly Color Orange = new(1f, 0.5f, 0f), Green = new(0f, 1f, 0f);
    private readonly ShellWindow _w = new("factory world drawing test");

    public void Dispose() => _w.Dispose();

    private static GameObject Cube(string name, GameObject? parent, Vector3 at, Material material, float size = 1f)
    {
        var go = GameObject.CreateTemplate(name);
        if (parent is not null) go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = at;
        go.transform.localScale = Vector3.one * size;
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    private static Material Named(string name) => new(Shader.Find("Unlit/Color")) { name = name };

    private void AddContent()
    {
        var worker = Cube("Worker", null, Vector3.zero, Named("ManagerBlue"));
        worker.AddComponent<StateAnimator>().controller = new AnimController("worker_moves");
        _w.AddTemplate("Prefabs/Manager/worker.prefab", worker);
        _w.AddText("Prefabs/Manager/Anim/worker_moves.controller", """
            { "layers": [ { "name": "Base", "default": "walk", "states": [ { "name": "walk", "clip": "worker_walk" } ] } ] }
            """);
        _w.AddText("Prefabs/Manager/Anim/worker_walk.anim", """{ "length": 1, "wrapMode": "Loop", "curves": [ { "property": "localScale.y", "keys": [[0, 1], [1, 1]] } ] }""");
        _w.AddFlatMaterial("ManagerBlue", Blue);

        var track = GameObject.CreateTemplate("track");
        track.AddComponent<RailPath>().waypoints = [new RailWaypoint(new Vector3(-6, 0, -4)), new RailWaypoint(new Vector3(6, 0, -4))];
        _w.AddTemplate("Prefabs/Waypoint/track.prefab", track);

        _w.AddTemplate("Prefabs/FactoryWorld1/Factory/Model/lamp_l2.prefab", Cube("LampL2", null, Vector3.zero, Named("LampGreen")));
        _w.AddFlatMaterial("LampGreen", Green);
    }

    /// <summary>A machine as a scene carries it, under "3D/Hall": a grey body that turns orange at level 2 and a lamp
    /// slot that gets its model at level 2.</summary>
    private static FactoryUpgradeChange Machine(Vector3 at)
    {
        var root = new GameObject("3D");
        var hall = new GameObject("Hall");
        hall.transform.SetParent(root.transform, false);
        var machine = GameObject.CreateTemplate("Press");
        machine.AddComponent<FactoryUpgradeChange>();
        var body = Cube("Body", machine, Vector3.zero, new Material(Shader.Find("Unlit/Color")) { color = Grey }, 2f);
        var paint = body.AddComponent<UpgradeColor>();
        paint.m_levels = "2";
        paint.render = body.GetComponent<MeshRenderer>();
        paint.m_color = Orange;
        var lamp = GameObject.CreateTemplate("Lamp");
        lamp.transform.SetParent(machine.transform, false);
        lamp.transform.localPosition = new Vector3(0, 0, 2.5f);
        var model = lamp.AddComponent<UpgradeModel>();
        model.m_levels = "2";
        model.m_path = "lamp_l2";
        var placed = EngineObject.Instantiate(machine, hall.transform, false);
        placed.transform.position = at;
        return placed.GetComponent<FactoryUpgradeChange>()!;
    }

    [GameWindowFact]
    public void A_manager_on_its_route_a_cart_on_its_rail_and_an_upgraded_machine_are_drawn_in_place_and_colour()
    {
        AddContent();
        _w.Open();
        var eye = new GameObject("Main Camera") { tag = "MainCamera" };
        eye.transform.position = new Vector3(0, 16, 0);
        eye.transform.eulerAngles = new Vector3(90, 0, 0);
        var cam = eye.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Background;

        // The manager walks from (-6, 0, 4) eight units along x at two units a second.
        var route = new GameObject("Route").AddComponent<HFixedPatrolController>();
        route.transform.position = new Vector3(-6, 0, 4);
        route.SetParams(new PatrolData { aniSpeed = 1, moveSpeed = 2, rotateSpeed = 5 }, "manager/worker", "Manager_worker");
        route.Enqueue(new HFixedPatrolWalk("walk", new Vector3(8, 0, 0)));
        _w.WaitFor(() => route.patrolGo != null, "the manager model to load");

        // The cart drives the rail along z = -4 from x = -6 at three units a second.
        var follower = new GameObject("Cart").AddComponent<RailFollower>();
        var cart = follower.gameObject.AddComponent<HBullockCartController>();
        cart.dollyCart = follower;
        cart.smoothPath = new GameObject("CartPath").AddComponent<RailPath>();
        var body = EngineObject.Instantiate(Cube("CartBody", null, Vector3.zero, new Material(Shader.Find("Unlit/Color")) { color = Red }), follower.transform, false);
        body.AddComponent<BoxCollider>().size = Vector3.one;
        cart.InitCarObject(body, 0f, 0f, 0.5f);
        cart.SetSpeed(3f);
        cart.reachCallback = () => { };
        cart.AddForwardWaypoints(["track"]);

        var machine = Machine(new Vector3(6, 0, 2));
        int finished = 0;
        machine.OnUpgradeChange(2, () => finished++);
        _w.WaitFor(() => finished == 1, "the upgrade to finish");

        route.StartPatrol();
        cart.RunningTrack();
        _w.Frames(59);
        var shot = _w.Capture("factory-world.png");

        // One second: the manager two units on, the cart three units along its rail.
        var manager = route.patrolGo!.transform.position;
        Assert.True(Vector3.Distance(manager, new Vector3(-4, 0, 4)) < 0.25f, $"manager at {manager}");
        var cartAt = body.transform.position;
        Assert.True(Vector3.Distance(cartAt, new Vector3(-3, 0, -4)) < 0.25f, $"cart at {cartAt}");
        Pixels.Near(Blue, Pixels.At(shot, cam, manager), "the manager on its route");
        Pixels.Near(Background, Pixels.At(shot, cam, new Vector3(-6, 0, 4)), "where the manager started");
        Pixels.Near(Red, Pixels.At(shot, cam, cartAt), "the cart on its rail");
        Pixels.Near(Background, Pixels.At(shot, cam, new Vector3(-6, 0, -4)), "where the cart started");
        Pixels.Near(Orange, Pixels.At(shot, cam, new Vector3(6.5f, 0, 2)), "the machine's body in its level-2 colour");
        Pixels.Near(Green, Pixels.At(shot, cam, new Vector3(6, 0, 4.5f)), "the lamp loaded for level 2");
        Pixels.Near(Background, Pixels.At(shot, cam, new Vector3(6, 0, 6)), "beyond the lamp");
    }
}
