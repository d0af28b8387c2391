/*
 * Builds a factory scene of managers, carts and forklifts under one root object and measures what
 * it costs per frame. Run writes a throwaway content folder, starts a LoaderRun on it, then calls
 * StartManagers, StartCarts and StartForklifts, whose prefab and path names must match what
 * WriteContent wrote. After a warm-up it switches the root off and on between rounds, so the cost
 * of the scene is the difference between the two phases. Everything advances through Host.Step
 * with a fixed time step, so the scene covers the same simulated time on a slow machine as on a
 * quick one.
 */
using System.Diagnostics;
using Bundler;
using Engine;
using Qx.DollyCart;
using Qx.Patrol;
using Qx.Updated;

namespace Bench;

/// <summary>
/// The factory world's moving parts in one headless scene: 200 managers on looping patrol routes (walks and idles,
/// the model from a bundle built by the build tool), 100 carts in ten lanes at two speeds, so the fast ones catch up
/// and wait behind the slow ones (every cart checks its probes against every other cart each frame), and 50
/// forklifts driving out, turning and driving back. Rounds of frames alternate between the scene running and the
/// same scene switched off (the engine's own frame); per frame: min and median wall and CPU time of the rounds.
/// Goal: under 2 ms CPU per frame.
/// </summary>
public sealed class WorldBench : IBenchArea
{
    /// <summary>
    /// The lanes multiply out to 10 × 10 = 100 carts.
    /// </summary>
    private const int Managers = 200, Lanes = 10, CartsPerLane = 10, Forklifts = 50;
    /// <summary>
    /// Rounds counts per phase, so the measuring loop makes 24 rounds. At 60 frames a simulated
    /// second, the warm-up covers 10 seconds and a round 2.
    /// </summary>
    private const int Rounds = 12, FramesPerRound = 120, WarmFrames = 600;
    private const float Dt = 1f / 60f;

    public string Name => "world";

    public void Run()
    {
        Engine.Debug.EchoToConsole = false;
        var root = Directory.CreateTempSubdirectory("world-bench");
        try
        {
            string content = Path.Combine(root.FullName, "content");
            WriteContent(content);
            using var run = new LoaderRun(root.FullName, content);
            // The controller comes into being while the host steps, so it has to be awaited before
            // it can be removed. Clearing the static reference as well keeps later code from
            // finding the destroyed object.
            Until(run.Host, () => GIController.instance is not null);
            EngineObject.DestroyImmediate(GIController.instance!.gameObject);
            GIController.instance = null;

            var world = new GameObject("World");
            var routes = StartManagers(world);
            // Warm-up must not begin until each route has its model; otherwise loading would run
            // into the frames being counted.
            Until(run.Host, () => routes.All(r => r.patrolGo != null));
            var carts = StartCarts(world);
            StartForklifts(world);
            int stopped = 0;
            for (int i = 0; i < WarmFrames; i++)
            {
                run.Host.Step(Dt);
                // Adds up standing carts over all warm-up frames, not distinct carts: 40 carts
                // standing in each of the 600 frames give 24,000, which is reported as 40. A
                // result of 0 would mean that no cart ever waited, so the queueing case was not
                // exercised.
                stopped += carts.Count(c => c.dollyCart!.speed == 0f);
            }
            Console.WriteLine($"  {Managers} managers, {Lanes * CartsPerLane} carts, {Forklifts} forklifts; rounds of {FramesPerRound} frames, {Rounds} a phase");
            Measure.Report($"carts held by the one ahead, mean over {WarmFrames} warm-up frames", stopped / (double)WarmFrames, "carts");

            var phases = new[] { "world switched off", "world running" };
            var wall = phases.Select(_ => new List<double>()).ToArray();
            var cpu = phases.Select(_ => new List<double>()).ToArray();
            var process = Process.GetCurrentProcess();
            // Even rounds run with the world off, odd ones with it on. Alternating, rather than
            // running one phase after the other, spreads slow drifts such as processor heat or
            // background load over both.
            for (int r = 0; r < Rounds * phases.Length; r++)
            {
                int phase = r % phases.Length;
                world.SetActive(phase == 1);
                // One uncounted frame after the switch takes the one-time work of enabling or
                // disabling the objects, so it does not land in the round.
                run.Host.Step(Dt);
                // Processor time covers the whole process, worker threads included, so it can
                // exceed the wall time of the same round.
                double cpuBefore = process.TotalProcessorTime.TotalMilliseconds;
                var sw = Stopwatch.StartNew();
                for (int f = 0; f < FramesPerRound; f++) run.Host.Step(Dt);
                wall[phase].Add(sw.Elapsed.TotalMilliseconds / FramesPerRound);
                cpu[phase].Add((process.TotalProcessorTime.TotalMilliseconds - cpuBefore) / FramesPerRound);
            }
            for (int p = 0; p < phases.Length; p++)
            {
                Measure.Report(phases[p] + ", wall per frame", Timing.Of(wall[p]), 1, "ms");
                // Only the running phase carries the goal; the switched-off phase is the baseline
                // to compare it with.
                Measure.Report(phases[p] + ", CPU per frame (all threads)", Timing.Of(cpu[p]), 1, "ms", p == 1 ? "under 2 ms" : null);
            }
        }
        finally
        {
            // The list is static and would carry this scene's carts into whatever runs next in the
            // process. The run declared inside the try block is already disposed here, so the
            // folder is deleted only after its user has gone.
            CartRectCollision._list.Clear();
            root.Delete(true);
        }
    }

    private static void WriteContent(string content)
    {
        // The names form a chain: the template's controller is worker_moves, that file's states
        // name the clips worker_idle and worker_walk, and the states idle1 and walk are the ones
        // StartManagers queues. Renaming one link means renaming its partner.
        var worker = GameObject.CreateTemplate("Worker");
        worker.AddComponent<StateAnimator>().controller = new AnimController("worker_moves");
        Write(content, "Prefabs/Manager/worker.prefab", ObjectTreeWriter.WriteTemplate(worker, o => o.name));
        Write(content, "Prefabs/Manager/Anim/worker_moves.controller", """
            { "layers": [ { "name": "Base", "default": "walk", "states": [
                { "name": "idle1", "clip": "worker_idle" }, { "name": "walk", "clip": "worker_walk" } ] } ] }
            """u8.ToArray());
        Write(content, "Prefabs/Manager/Anim/worker_idle.anim", """{ "length": 1, "wrapMode": "Loop", "curves": [ { "property": "localScale.y", "keys": [[0, 1], [0.5, 1.1], [1, 1]] } ] }"""u8.ToArray());
        Write(content, "Prefabs/Manager/Anim/worker_walk.anim", """{ "length": 1, "wrapMode": "Loop", "curves": [ { "property": "localScale.x", "keys": [[0, 1], [0.5, 0.9], [1, 1]] } ] }"""u8.ToArray());
        for (int lane = 0; lane < Lanes; lane++)
            WritePath(content, "lane" + lane, new Vector3(lane * 4, 0, 0), new Vector3(lane * 4, 0, 250), new Vector3(lane * 4, 0, 500));
        WritePath(content, "fork_out", new Vector3(-20, 0, 0), new Vector3(-20, 0, 5), new Vector3(-20, 0, 10));
    }

    private static void WritePath(string content, string name, params Vector3[] points)
    {
        var go = GameObject.CreateTemplate(name);
        // The file name is the name by which AddForwardWaypoints and AddBackWaypoint ask for the
        // path later.
        go.AddComponent<RailPath>().waypoints = points.Select(p => new RailWaypoint(p)).ToArray();
        Write(content, $"Prefabs/Waypoint/{name}.prefab", ObjectTreeWriter.WriteTemplate(go, o => o.name));
    }

    private static void Write(string root, string rel, byte[] bytes)
    {
        string path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Managers on a grid, each looping a square: walk, idle one round, walk, walk, walk.</summary>
    private static List<HFixedPatrolController> StartManagers(GameObject world)
    {
        var routes = new List<HFixedPatrolController>();
        for (int i = 0; i < Managers; i++)
        {
            var route = new GameObject("Route" + i).AddComponent<HFixedPatrolController>();
            route.transform.SetParent(world.transform, false);
            // Twenty managers a row, 5 units apart, which leaves room between squares of 3 units.
            // Manager 47 is in column 7 of row 2, so it stands at x = 100 + 35 = 135, z = 10.
            route.transform.position = new Vector3(100 + i % 20 * 5, 0, i / 20 * 5);
            // The index in the last argument gives each manager a name of its own.
            route.SetParams(new PatrolData { aniSpeed = 1, moveSpeed = 1.5f, rotateSpeed = 5, isLoop = true }, "manager/worker", "Manager_worker" + i);
            route.Enqueue(new HFixedPatrolWalk("walk", new Vector3(3, 0, 0)));
            route.Enqueue(new HFixedPatrolIdle("idle1", 1));
            route.Enqueue(new HFixedPatrolWalk("walk", new Vector3(3, 0, 3)));
            route.Enqueue(new HFixedPatrolWalk("walk", new Vector3(0, 0, 3)));
            // Returning to the starting corner closes the square, so the loop can begin again
            // without a jump.
            route.Enqueue(new HFixedPatrolWalk("walk", Vector3.zero));
            route.StartPatrol();
            routes.Add(route);
        }
        return routes;
    }

    /// <summary>Ten carts a lane, 2.5 units apart; every other one faster, so it closes on the one ahead and waits.</summary>
    private static List<HBullockCartController> StartCarts(GameObject world)
    {
        var carts = new List<HBullockCartController>();
        for (int lane = 0; lane < Lanes; lane++)
            for (int k = 0; k < CartsPerLane; k++)
            {
                var follower = new GameObject($"Cart{lane}_{k}").AddComponent<RailFollower>();
                follower.transform.SetParent(world.transform, false);
                var cart = follower.gameObject.AddComponent<HBullockCartController>();
                cart.dollyCart = follower;
                cart.smoothPath = new GameObject("CartPath").AddComponent<RailPath>();
                // Paths hang under the world too, so a single SetActive on the root reaches them
                // along with the carts.
                cart.smoothPath.transform.SetParent(world.transform, false);
                var body = new GameObject("Body");
                body.transform.SetParent(follower.transform, false);
                body.AddComponent<BoxCollider>().size = Vector3.one;
                cart.InitCarObject(body, 0f, 0f, 0.5f);
                // Even carts get 1.5 and odd ones 1, and cart k starts at 2.5 × k, so each fast
                // cart has a slow one directly ahead. The front cart, number 9, is slow.
                cart.SetSpeed(k % 2 == 0 ? 1.5f : 1f);
                cart.reachCallback = () => { };
                cart.AddForwardWaypoints(["lane" + lane]);
                cart.RunningTrack();
                // Set after RunningTrack, so the spacing holds whatever position starting the
                // track leaves behind.
                follower.position = k * 2.5f;
                carts.Add(cart);
            }
        return carts;
    }

    /// <summary>Forklifts driving out along ten units, turning round, driving back and turning again, many times over.</summary>
    private static void StartForklifts(GameObject world)
    {
        for (int i = 0; i < Forklifts; i++)
        {
            var follower = new GameObject("Forklift" + i).AddComponent<RailFollower>();
            follower.transform.SetParent(world.transform, false);
            var forklift = follower.gameObject.AddComponent<HForkliftController>();
            forklift.dollyCart = follower;
            forklift.smoothPath = new GameObject("ForkliftPath").AddComponent<RailPath>();
            forklift.smoothPath.transform.SetParent(world.transform, false);
            var body = new GameObject("Body");
            body.transform.SetParent(follower.transform, false);
            forklift.InitCarObject(body);
            // Five speeds from 2 to 3 keep the forklifts from moving in step: number 7 gets 2 + 2
            // × 0.25 = 2.5.
            forklift.SetSpeed(2f + i % 5 * 0.25f);
            // The whole route is queued up front, four actions a leg. Fifty legs are 1,000 units
            // of driving, meant to outlast the bench so that the forklifts are still moving in the
            // last round.
            for (int leg = 0; leg < 50; leg++)
            {
                forklift.AddForwardWaypoints(["fork_out"]);
                forklift.AddRotation(180, 180f);
                forklift.AddBackWaypoint(["fork_out"]);
                forklift.AddRotation(0, 180f);
            }
            forklift.reachCallback = () => { };
            forklift.RunningTrack();
        }
    }

    private static void Until(EngineHost host, Func<bool> done)
    {
        // The condition is tested before each step, so one that already holds costs no frame.
        // After 2,001 steps without success it throws instead of hanging.
        for (int i = 0; !done(); i++)
        {
            if (i > 2000) throw new InvalidOperationException("the world bench's scene did not get ready");
            host.Step(Dt);
            // Gives work on other threads real time to finish; without the pause the step limit
            // could be used up almost at once.
            Thread.Sleep(1);
        }
    }

}
